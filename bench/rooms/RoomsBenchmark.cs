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
/// Fan-out latency runs from the send to each member's receipt; a last phase measures it unloaded (one sender).
/// A bare SignalR hub that fans the same call out to a group runs in the same process afterwards as the baseline.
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
        Console.WriteLine($"rooms: {clients} clients in rooms of {roomSize}, {toggles} ready toggles each; clients and servers in one process on {Environment.ProcessorCount} cores");
        await RunRoomService(clients, roomSize, toggles);
        await RunBareSignalR(clients, roomSize, toggles);
        return 0;
    }

    private static async Task RunRoomService(int count, int roomSize, int toggles)
    {
        // Every client comes from loopback: the cap of connections per address must let them all in.
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { MaxConnectionsPerAddress = count });
        var probe = new LatencyProbe();
        RoomMember[] members = Enumerable.Range(0, count).Select(_ => new RoomMember(probe)).ToArray();

        long start = Stopwatch.GetTimestamp();
        await ForAll(members, (member, i) => member.Connect(host.Address.ToString(), "p" + i));
        Report("room service: connect", count, start, null);

        await Measure("room service: random join", count, probe, () => ForAll(members, (member, _) => member.Join(roomSize)));
        IGrouping<string, RoomMember>[] rooms = members.GroupBy(member => member.Client.CurrentRoom!.Name).ToArray();
        Console.WriteLine($"    {rooms.Length} rooms, {rooms.Count(room => room.Count() == roomSize)} of them full");
        foreach (IGrouping<string, RoomMember> room in rooms)
        {
            foreach (RoomMember member in room)
                await member.WaitForPlayers(room.Count());
        }

        long fanOut = rooms.Sum(room => (long)room.Count() * room.Count());
        await Measure("room service: player properties fan-out", fanOut, probe, () => ForAll(members, (member, _) => member.SetProperties()));
        await Measure("room service: ready call fan-out, loaded", fanOut * toggles, probe,
            () => Task.WhenAll(members.Select(member => member.Call(toggles))));
        RoomMember[] quietRoom = rooms[0].ToArray();
        await Measure("room service: call fan-out, one sender", (long)quietRoom.Length * UnloadedCalls, probe, () => quietRoom[0].Call(UnloadedCalls));

        foreach (RoomMember member in members)
            await member.Client.DisposeAsync();
    }

    private static async Task RunBareSignalR(int count, int roomSize, int toggles)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSignalR();
        await using WebApplication app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        string url = app.Urls.First() + "/echo";

        var probe = new LatencyProbe();
        EchoMember[] members = Enumerable.Range(0, count).Select(i => new EchoMember(url, "g" + i / roomSize, probe)).ToArray();
        long start = Stopwatch.GetTimestamp();
        await ForAll(members, (member, _) => member.Connect());
        Report("bare SignalR: connect and join group", count, start, null);

        IGrouping<string, EchoMember>[] groups = members.GroupBy(member => member.Group).ToArray();
        long fanOut = groups.Sum(group => (long)group.Count() * group.Count());
        await Measure("bare SignalR: group call fan-out, loaded", fanOut * toggles, probe,
            () => Task.WhenAll(members.Select(member => member.Send(toggles))));
        EchoMember[] quietGroup = groups[0].ToArray();
        await Measure("bare SignalR: call fan-out, one sender", (long)quietGroup.Length * UnloadedCalls, probe, () => quietGroup[0].Send(UnloadedCalls));

        foreach (EchoMember member in members)
            await member.Connection.DisposeAsync();
        await app.StopAsync();
    }

    /// <summary>Runs one phase and reports it once <paramref name="expected"/> latencies have arrived.</summary>
    private static async Task Measure(string phase, long expected, LatencyProbe probe, Func<Task> run)
    {
        probe.Start(expected);
        long start = Stopwatch.GetTimestamp();
        await run();
        await probe.Done;
        Report(phase, expected, start, probe);
    }

    private static Task ForAll<T>(T[] items, Func<T, int, Task> action) =>
        Parallel.ForEachAsync(Enumerable.Range(0, items.Length), new ParallelOptions { MaxDegreeOfParallelism = Parallelism },
            async (i, _) => await action(items[i], i));

    private static void Report(string phase, long operations, long startTimestamp, LatencyProbe? latency)
    {
        double seconds = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
        Console.WriteLine($"  {phase,-42} {operations,7} in {seconds,5:F2} s = {operations / seconds,7:F0}/s   {latency?.Summary()}");
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? int.Parse(args[index + 1]) : fallback;
    }

    private static void Check(RoomResult result)
    {
        if (!result.IsOk)
            throw new InvalidOperationException(result.ToString());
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
                if (changed.TryGetValue("t", out RoomValue sent))
                    probe.RecordSince(sent.AsLong());
            };
            Client.RpcReceived += (_, args, sender) =>
            {
                probe.RecordSince(args[2].AsLong());
                if (sender.IsLocal)
                    m_ownCall.TrySetResult();
            };
        }

        public RoomClient Client { get; }

        public async Task Connect(string url, string nickName)
        {
            Check(await Client.SetNickName(nickName));
            Check(await Client.ConnectAsync(url, "bench"));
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
            while (Client.CurrentRoom!.PlayerCount < count)
                await m_playerEntered.WaitAsync();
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
            Connection = new HubConnectionBuilder()
                .WithUrl(url, options =>
                {
                    options.Transports = HttpTransportType.WebSockets;
                    options.SkipNegotiation = true;
                })
                .Build();
            Connection.On<string, string, bool, long>("Echo", (_, sender, _, timestamp) =>
            {
                probe.RecordSince(timestamp);
                if (sender == m_id)
                    m_ownCall.TrySetResult();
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
