using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService;

namespace Bench.Rooms;

/// <summary>
/// A hostile connection next to a playing room: quiet phases and flood phases alternate, each timing the room's
/// property fan-out. In a flood phase one connection sends 100,000 malformed calls as the phase begins; the service
/// cuts it off, and the time from its first byte to the close message is reported.
/// In a storm phase new connections flood one after another for the whole phase. Before all that, connections send
/// 1 MB messages, to a bare SignalR hub with the same size limit and then to the service, and the process's peak
/// resident memory is compared with before.
/// </summary>
internal static class FloodBenchmark
{
    private const int FloodCalls = 100_000;
    private const int RoomSize = 6;
    // Each member calls at a steady 30 a second (under the rate limit), for two seconds a phase.
    private const int CallsPerMember = 60;
    private static readonly TimeSpan s_callInterval = TimeSpan.FromSeconds(1.0 / 30);
    private const int OversizeConnections = 50;

    public static async Task<int> Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");
        string url = host.Address.ToString();
        Console.WriteLine($"flood: a room of {RoomSize} changing properties while connections send {FloodCalls:N0} malformed calls each; a warm-up, then {rounds} rounds of quiet, flood and storm phases in turning order");

        // First, while the process is still small: the same 1 MB messages to the bare baseline and to the service.
        await using (WebApplication bare = await BareSignalR())
            await Oversize("bare SignalR, its own limit", bare.Urls.First(), "/echo");
        await Oversize("room service", url, IRoomHub.Path);

        var probe = new LatencyProbe();
        var room = new PlayingRoom(probe);
        await room.Enter(url);

        await Phase(Kind.Quiet, room, probe, url);
        Kind[] kinds = [Kind.Quiet, Kind.Flood, Kind.Storm];
        for (int round = 0; round < rounds; round++)
        {
            // The order turns each round, so no kind of phase always comes first.
            for (int i = 0; i < kinds.Length; i++) await Phase(kinds[(i + round) % kinds.Length], room, probe, url);
        }
        await room.DisposeAsync();
        return 0;
    }

    private enum Kind
    {
        /// <summary>The room alone.</summary>
        Quiet,
        /// <summary>One connection floods as the phase begins.</summary>
        Flood,
        /// <summary>New connections flood one after another for the whole phase.</summary>
        Storm,
    }

    private static async Task Phase(Kind kind, PlayingRoom room, LatencyProbe probe, string url)
    {
        using var stop = new CancellationTokenSource();
        Task<List<Flood>> floods = kind switch
        {
            Kind.Flood => FloodOnce(url, Frames(FloodCalls)).ContinueWith(flood => new List<Flood> { flood.Result }),
            Kind.Storm => FloodUntil(url, stop.Token),
            _ => Task.FromResult(new List<Flood>()),
        };
        string name = kind.ToString().ToLowerInvariant();
        probe.Start((long)RoomSize * RoomSize * CallsPerMember);
        long start = Stopwatch.GetTimestamp();
        await room.Call(CallsPerMember);
        await probe.Done;
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        stop.Cancel();
        List<Flood> done = await floods;
        string cut = done.Count == 0 ? "" :
            $"  {done.Count} floods cut off after {Median(done.Select(flood => flood.CutOffMs))} ms (median, max {done.Max(flood => flood.CutOffMs):F1}), {Median(done.Select(flood => (double)flood.Answered))} calls answered before (median), reasons: {string.Join(", ", done.Select(flood => flood.Reason).Distinct())}";
        Console.WriteLine($"  {name,-6} room fan-out {RoomSize * RoomSize * CallsPerMember} in {seconds,5:F2} s   {probe.Summary()}{cut}");
    }

    /// <summary>Floods from one new connection after another until <paramref name="stop"/>.</summary>
    private static async Task<List<Flood>> FloodUntil(string url, CancellationToken stop)
    {
        var floods = new List<Flood>();
        byte[] calls = Frames(FloodCalls);
        do
            floods.Add(await FloodOnce(url, calls));
        while (!stop.IsCancellationRequested);
        return floods;
    }

    private static async Task<Flood> FloodOnce(string url, byte[] calls)
    {
        using var socket = await Handshake(url);
        long start = Stopwatch.GetTimestamp();
        Task<(string Reason, int Answered)> closed = ReadUntilClosed(socket);
        // Many calls to a send, as fast as the socket takes them; a send still waiting when the close message came is given up.
        const int Chunk = 64 * 1024;
        using var cutOff = new CancellationTokenSource();
        Task sending = Task.Run(async () =>
        {
            for (int offset = 0; offset < calls.Length; offset += Chunk)
            {
                await socket.SendAsync(calls.AsMemory(offset, Math.Min(Chunk, calls.Length - offset)), WebSocketMessageType.Text, endOfMessage: true, cutOff.Token);
            }
        });
        (string reason, int answered) = await closed;
        double cutOffMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cutOff.Cancel();
        try
        {
            await sending;
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException)
        {
            // Cut off while sending.
        }
        return new Flood(cutOffMs, answered, reason);
    }

    /// <summary>Connections that each send one 1 MB message; peak resident memory against before.</summary>
    private static async Task Oversize(string name, string url, string path)
    {
        byte[] message = Encoding.UTF8.GetBytes(new string('x', 1024 * 1024));
        GC.Collect();
        long before = Environment.WorkingSet;
        long peak = before;
        using var sampling = new CancellationTokenSource();
        Task sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
                await Task.Delay(5);
            }
        });
        long start = Stopwatch.GetTimestamp();
        string[] reasons = await Task.WhenAll(Enumerable.Range(0, OversizeConnections).Select(async _ =>
        {
            using ClientWebSocket socket = await Handshake(url, path);
            Task<(string Reason, int Answered)> closed = ReadUntilClosed(socket);
            try
            {
                await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            return (await closed).Reason;
        }));
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        sampling.Cancel();
        await sampler;
        Console.WriteLine($"  oversize, {name}: {OversizeConnections} connections sent 1 MB each, all closed in {seconds:F2} s; resident memory {before / 1048576} MB before, peak {peak / 1048576} MB (+{(peak - before) / 1048576} MB); reasons: {string.Join(", ", reasons.Distinct())}");
    }

    private static async Task<ClientWebSocket> Handshake(string url, string path = IRoomHub.Path)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(new Uri(url.Replace("http://", "ws://")), path), CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1024];
        await socket.ReceiveAsync(buffer, CancellationToken.None);
        byte[] hello = Encoding.UTF8.GetBytes("{\"type\":1,\"invocationId\":\"h\",\"target\":\"Hello\",\"arguments\":[\"" + GameVersion.Labelled("flood") + "\",\"flooder\"]}\u001e");
        await socket.SendAsync(hello, WebSocketMessageType.Text, true, CancellationToken.None);
        return socket;
    }

    /// <summary>Reads until the close message: its error, and how many completions came before it.</summary>
    private static async Task<(string Reason, int Answered)> ReadUntilClosed(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var pending = new StringBuilder();
        int answered = 0;
        try
        {
            while (true)
            {
                WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return ("(socket closed)", answered);
                pending.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
                string text = pending.ToString();
                int end;
                while ((end = text.IndexOf('\u001e')) >= 0)
                {
                    string frame = text[..end];
                    text = text[(end + 1)..];
                    if (frame.StartsWith("{\"type\":7", StringComparison.Ordinal))
                        return (frame.Contains("(10") ? frame[(frame.IndexOf("HubException: ", StringComparison.Ordinal) + 14)..frame.IndexOf(')')] + ")" : frame, answered);
                    if (frame.StartsWith("{\"type\":3", StringComparison.Ordinal))
                        answered++;
                }
                pending.Clear().Append(text);
            }
        }
        catch (WebSocketException)
        {
            return ("(socket reset)", answered);
        }
    }

    /// <summary>The baseline: a bare SignalR hub with the same maximum message size, and nothing in front of it.</summary>
    private static async Task<WebApplication> BareSignalR()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.None);
        builder.Services.AddSignalR(hub => hub.MaximumReceiveMessageSize = RoomLimits.MaxMessageBytes);
        WebApplication app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        return app;
    }

    private static byte[] Frames(int count)
    {
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            text.Append("{\"type\":1,\"invocationId\":\"").Append(i).Append("\",\"target\":\"SetNickName\",\"arguments\":[5]}\u001e");
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Median(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2].ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed record Flood(double CutOffMs, int Answered, string Reason);

    /// <summary>A room of <see cref="RoomSize"/> real clients; every member changes a property and times its arrival at all members.</summary>
    private sealed class PlayingRoom(LatencyProbe probe) : IAsyncDisposable
    {
        private readonly List<(RoomClient Client, TaskCompletionSource[] Own)> m_members = [];

        public async Task Enter(string url)
        {
            string roomName = "flood-neighbour";
            for (int i = 0; i < RoomSize; i++)
            {
                var client = new RoomClient(static action => action());
                var member = (client, new TaskCompletionSource[] { new(TaskCreationOptions.RunContinuationsAsynchronously) });
                var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                client.JoinedRoom += () => joined.TrySetResult();
                client.PlayerPropertiesChanged += (player, changed) =>
                {
                    if (!changed.TryGetValue("t", out RoomValue sent)) return;
                    probe.RecordSince(sent.AsLong());
                    if (player.IsLocal) member.Item2[0].TrySetResult();
                };
                Check(await client.ConnectAsync(url, GameVersion.Labelled("flood")));
                Check(i == 0
                    ? await client.CreateRoom(roomName, new RoomOptions { MaxPlayers = RoomSize }, "RandomLobby")
                    : await client.JoinRoom(roomName));
                await joined.Task;
                m_members.Add(member);
            }
            // Every member sees every other before the first phase.
            while (m_members.Any(member => member.Client.CurrentRoom!.PlayerCount < RoomSize)) await Task.Delay(10);
        }

        /// <summary>Every member calls <paramref name="count"/> times at its pace, each call after its previous one came back.</summary>
        public Task Call(int count) => Task.WhenAll(m_members.Select(async member =>
        {
            using var pace = new PeriodicTimer(s_callInterval);
            for (int i = 0; i < count; i++)
            {
                member.Own[0] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Check(await member.Client.SetLocalPlayerProperties(new Dictionary<string, RoomValue> { ["t"] = Stopwatch.GetTimestamp() }));
                await member.Own[0].Task;
                await pace.WaitForNextTickAsync();
            }
        }));

        public async ValueTask DisposeAsync()
        {
            foreach ((RoomClient client, _) in m_members) await client.DisposeAsync();
        }
    }

    private static void Check(RoomResult result)
    {
        if (!result.IsOk) throw new InvalidOperationException(result.ToString());
    }
}
