using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService;

namespace Bench.Rooms;

/// <summary>
/// Load on the room service: many clients join rooms by random matchmaking, set their player properties and toggle
/// ready through buffered remote calls, every client waiting for its own call to come back before the next one.
/// Fan-out latency runs from the send to each member's receipt. A bare SignalR hub that fans the same call out to a
/// group is the baseline, in the same process at the same time. A warm-up pass of both comes first and is not
/// counted (long by default: until then much of the code runs before its final compilation tier); then the loaded
/// phases run in the order room, bare, bare, room, so drift over the run weighs on both alike, and each side's p99
/// is taken over both of its phases.
/// </summary>
internal static class RoomsBenchmark
{
    private const int Parallelism = 64;
    // Within the default per-connection burst, so the service runs with its usual rate limit.
    private const int UnloadedCalls = 90;

    public static async Task<int> Run(string[] args)
    {
        int clients = IntOption(args, "--clients", 1000);
        int roomSize = IntOption(args, "--room-size", 6);
        int toggles = IntOption(args, "--toggles", 5);
        // Long enough for the runtime to finish compiling the hot paths at their final tier, as in a service that runs for hours.
        int warmUpToggles = IntOption(args, "--warm-up-toggles", 250);
        Console.WriteLine($"rooms: {clients} clients in rooms of {roomSize}, {toggles} ready toggles each after {warmUpToggles} to warm up; clients and servers in one process on {Environment.ProcessorCount} cores");

        // Every client comes from loopback: the cap of connections per address must let them all in.
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { MaxConnectionsPerAddress = 2 * clients });
        await using WebApplication echo = await StartBareSignalR();
        string roomUrl = host.Address.ToString();
        string echoUrl = echo.Urls.First() + "/echo";

        Console.WriteLine("warm-up (not counted):");
        await using (RoomSide warmRoom = await RoomSide.Start(roomUrl, "warm-up", clients, roomSize))
        await using (EchoSide warmEcho = await EchoSide.Start(echoUrl, "warm-up", clients, roomSize))
        {
            await warmRoom.FanOut(warmUpToggles);
            await warmEcho.FanOut(warmUpToggles);
        }

        Console.WriteLine("measured:");
        await using RoomSide room = await RoomSide.Start(roomUrl, "bench", clients, roomSize);
        await using EchoSide bare = await EchoSide.Start(echoUrl, "bench", clients, roomSize);
        await room.Measure("room service: player properties fan-out", room.FanOutCount, room.SetProperties);

        var roomLoaded = new LatencyProbe();
        var bareLoaded = new LatencyProbe();
        await room.Measure("room service: ready call fan-out, loaded", room.FanOutCount * toggles, () => room.FanOut(toggles), roomLoaded);
        await bare.Measure("bare SignalR: group call fan-out, loaded", bare.FanOutCount * toggles, () => bare.FanOut(toggles), bareLoaded);
        await bare.Measure("bare SignalR: group call fan-out, loaded", bare.FanOutCount * toggles, () => bare.FanOut(toggles), bareLoaded);
        await room.Measure("room service: ready call fan-out, loaded", room.FanOutCount * toggles, () => room.FanOut(toggles), roomLoaded);
        double roomP99 = roomLoaded.Percentile(0.99);
        double bareP99 = bareLoaded.Percentile(0.99);
        Console.WriteLine($"  loaded fan-out p99 over both phases: room service {roomP99:F2} ms, bare SignalR {bareP99:F2} ms, ratio {roomP99 / bareP99:F2}x");

        await room.Measure("room service: call fan-out, one sender", room.QuietRoomSize * UnloadedCalls, () => room.QuietCall(UnloadedCalls));
        await bare.Measure("bare SignalR: call fan-out, one sender", bare.QuietRoomSize * UnloadedCalls, () => bare.QuietCall(UnloadedCalls));
        return 0;
    }

    /// <summary>A connection to the baseline hub over WebSockets, as the room client connects.</summary>
    internal static HubConnection BareConnection(string url) =>
        new HubConnectionBuilder()
            .WithUrl(url, options =>
            {
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();

    internal static async Task<WebApplication> StartBareSignalR()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSignalR();
        WebApplication app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        return app;
    }

    /// <summary>Clients of the room service, in rooms made by random matchmaking.</summary>
    private sealed class RoomSide : IAsyncDisposable
    {
        private readonly string m_label;
        private readonly LatencyProbe m_probe = new();
        private readonly RoomMember[] m_members;
        private RoomMember[] m_quietRoom = [];

        private RoomSide(string label, int count)
        {
            m_label = label;
            m_members = Enumerable.Range(0, count).Select(_ => new RoomMember(m_probe)).ToArray();
        }

        public long FanOutCount { get; private set; }
        public int QuietRoomSize => m_quietRoom.Length;

        public static async Task<RoomSide> Start(string url, string gameVersion, int count, int roomSize)
        {
            var side = new RoomSide(gameVersion, count);
            long start = Stopwatch.GetTimestamp();
            await ForAll(side.m_members, (member, i) => member.Connect(url, GameVersion.Labelled(gameVersion), "p" + i));
            Report($"room service ({gameVersion}): connect", count, start, null);
            await side.Measure("room service: random join", count, () => ForAll(side.m_members, (member, _) => member.Join(roomSize)));
            IGrouping<string, RoomMember>[] rooms = side.m_members.GroupBy(member => member.Client.CurrentRoom!.Name).ToArray();
            Console.WriteLine($"    {rooms.Length} rooms, {rooms.Count(room => room.Count() == roomSize)} of them full");
            foreach (IGrouping<string, RoomMember> room in rooms)
            {
                foreach (RoomMember member in room) await member.WaitForPlayers(room.Count());
            }
            side.FanOutCount = rooms.Sum(room => (long)room.Count() * room.Count());
            side.m_quietRoom = rooms[0].ToArray();
            return side;
        }

        public Task SetProperties() => ForAll(m_members, (member, _) => member.SetProperties());

        public Task FanOut(int toggles) => Task.WhenAll(m_members.Select(member => member.Call(toggles)));

        public Task QuietCall(int calls) => m_quietRoom[0].Call(calls);

        public Task Measure(string phase, long expected, Func<Task> run, LatencyProbe? total = null) =>
            RoomsBenchmark.Measure($"{phase} ({m_label})", expected, m_probe, run, total);

        public async ValueTask DisposeAsync()
        {
            foreach (RoomMember member in m_members) await member.Client.DisposeAsync();
        }
    }

    /// <summary>Clients of the baseline hub, in groups of the room size.</summary>
    private sealed class EchoSide : IAsyncDisposable
    {
        private readonly string m_label;
        private readonly LatencyProbe m_probe = new();
        private readonly EchoMember[] m_members;
        private EchoMember[] m_quietGroup = [];

        private EchoSide(string label, string url, int count, int roomSize)
        {
            m_label = label;
            m_members = Enumerable.Range(0, count).Select(i => new EchoMember(url, label + "-g" + i / roomSize, m_probe)).ToArray();
        }

        public long FanOutCount { get; private set; }
        public int QuietRoomSize => m_quietGroup.Length;

        public static async Task<EchoSide> Start(string url, string label, int count, int roomSize)
        {
            var side = new EchoSide(label, url, count, roomSize);
            long start = Stopwatch.GetTimestamp();
            await ForAll(side.m_members, (member, _) => member.Connect());
            Report($"bare SignalR ({label}): connect and join group", count, start, null);
            IGrouping<string, EchoMember>[] groups = side.m_members.GroupBy(member => member.Group).ToArray();
            side.FanOutCount = groups.Sum(group => (long)group.Count() * group.Count());
            side.m_quietGroup = groups[0].ToArray();
            return side;
        }

        public Task FanOut(int toggles) => Task.WhenAll(m_members.Select(member => member.Send(toggles)));

        public Task QuietCall(int calls) => m_quietGroup[0].Send(calls);

        public Task Measure(string phase, long expected, Func<Task> run, LatencyProbe? total = null) =>
            RoomsBenchmark.Measure($"{phase} ({m_label})", expected, m_probe, run, total);

        public async ValueTask DisposeAsync()
        {
            foreach (EchoMember member in m_members) await member.Connection.DisposeAsync();
        }
    }

    /// <summary>Runs one phase and reports it once <paramref name="expected"/> latencies have arrived; adds them to <paramref name="total"/>.</summary>
    private static async Task Measure(string phase, long expected, LatencyProbe probe, Func<Task> run, LatencyProbe? total)
    {
        CleanHeap.Collect();
        probe.Start(expected);
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        int collectionsBefore = GC.CollectionCount(0);
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        await run();
        await probe.Done;
        // Every thread's allocations and processor time in the process, the service's and its clients' alike: unlike
        // the latencies, the processor time per delivery hardly depends on what else loads the machine.
        long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        double cpuMicroseconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds;
        Report(phase, expected, start, probe,
            $"  {allocated / 1024.0 / expected,6:F2} KB allocated and {cpuMicroseconds / expected,6:F1} µs of processor time per delivery, {GC.CollectionCount(0) - collectionsBefore} collections");
        total?.Add(probe);
    }

    private static Task ForAll<T>(T[] items, Func<T, int, Task> action) =>
        Parallel.ForEachAsync(Enumerable.Range(0, items.Length), new ParallelOptions { MaxDegreeOfParallelism = Parallelism },
            async (i, _) => await action(items[i], i));

    private static void Report(string phase, long operations, long startTimestamp, LatencyProbe? latency, string allocations = "")
    {
        double seconds = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
        Console.WriteLine($"  {phase,-56} {operations,7} in {seconds,5:F2} s = {operations / seconds,7:F0}/s   {latency?.Summary()}{allocations}");
    }

    internal static int IntOption(string[] args, string name, int fallback)
    {
        int index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? int.Parse(args[index + 1]) : fallback;
    }

    private static void Check(RoomResult result)
    {
        if (!result.IsOk) throw new InvalidOperationException(result.ToString());
    }

    /// <summary>One simulated player of the room service.</summary>
    private sealed class RoomMember
    {
        private readonly SemaphoreSlim m_playerEntered = new(0);
        private readonly TaskCompletionSource m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource m_ownCall = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long m_joinStart;

        public RoomMember(LatencyProbe probe)
        {
            Client = new RoomClient(static action => action());
            Client.Connected += () => m_connected.TrySetResult();
            Client.JoinedRoom += () => probe.RecordSince(m_joinStart);
            Client.PlayerEntered += _ => m_playerEntered.Release();
            Client.PlayerPropertiesChanged += (_, changed) =>
            {
                if (changed.TryGetValue("t", out RoomValue sent)) probe.RecordSince(sent.AsLong());
            };
            Client.RpcReceived += (_, args, sender) =>
            {
                probe.RecordSince(args[2].AsLong());
                if (sender.IsLocal) m_ownCall.TrySetResult();
            };
        }

        public RoomClient Client { get; }

        public async Task Connect(string url, string gameVersion, string nickName)
        {
            Check(await Client.SetNickName(nickName));
            Check(await Client.ConnectAsync(url, gameVersion));
            await m_connected.Task;
        }

        public async Task Join(int roomSize)
        {
            var options = new RoomOptions
            {
                MaxPlayers = roomSize,
                PublishUserId = true,
                CustomRoomProperties = new Dictionary<string, RoomValue> { ["C0"] = Guid.NewGuid().ToString() },
                CustomRoomPropertiesForLobby = ["C0"],
            };
            m_joinStart = Stopwatch.GetTimestamp();
            Check(await Client.JoinRandomOrCreateRoom("RandomLobby", null, 0, options));
        }

        public async Task WaitForPlayers(int count)
        {
            while (Client.CurrentRoom!.PlayerCount < count) await m_playerEntered.WaitAsync();
        }

        public async Task SetProperties() =>
            Check(await Client.SetLocalPlayerProperties(new Dictionary<string, RoomValue>
            {
                ["SelectedTeam"] = Client.CurrentRoom!.LocalActorNumber % 2,
                ["SelectedWeaponType"] = 0,
                ["t"] = Stopwatch.GetTimestamp(),
            }));

        /// <summary>Toggles ready through "OnPlayerReady" <paramref name="count"/> times, each call after the previous one came back.</summary>
        public async Task Call(int count)
        {
            for (int i = 0; i < count; i++)
            {
                m_ownCall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Check(await Client.RpcAll("OnPlayerReady", Client.UserId, i % 2 == 0, Stopwatch.GetTimestamp()));
                await m_ownCall.Task;
            }
        }
    }

    /// <summary>One client of the baseline hub.</summary>
    private sealed class EchoMember
    {
        private readonly string m_id = Guid.NewGuid().ToString("N");
        private TaskCompletionSource m_ownCall = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public EchoMember(string url, string group, LatencyProbe probe)
        {
            Group = group;
            Connection = BareConnection(url);
            Connection.On<string, string, bool, long>("Echo", (_, sender, _, timestamp) =>
            {
                probe.RecordSince(timestamp);
                if (sender == m_id) m_ownCall.TrySetResult();
            });
        }

        public string Group { get; }
        public HubConnection Connection { get; }

        public async Task Connect()
        {
            await Connection.StartAsync();
            await Connection.InvokeAsync(nameof(EchoHub.Join), Group);
        }

        public async Task Send(int count)
        {
            for (int i = 0; i < count; i++)
            {
                m_ownCall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                await Connection.InvokeAsync(nameof(EchoHub.Send), Group, m_id, i % 2 == 0, Stopwatch.GetTimestamp());
                await m_ownCall.Task;
            }
        }
    }
}
