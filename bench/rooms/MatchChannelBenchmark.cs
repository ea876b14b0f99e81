using System.Buffers.Binary;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using RoomProtocol;
using RoomService;

namespace Bench.Rooms;

/// <summary>
/// The match channel under play: concurrent 1v1 pairs, each player sending a message to the other at 30 Hz, as a
/// match does. Latency runs from the send to the other player's receipt (the payload carries the send time). The
/// baseline is a bare SignalR hub relaying the same payloads within groups of two, in the same process and run. A
/// warm-up of both comes first and is not counted (long by default: until then much of the code runs before its
/// final compilation tier); then the phases run room, bare, bare, room so drift weighs on
/// both alike. Allocations are counted over every thread.
/// </summary>
internal static class MatchChannelBenchmark
{
    private const int Parallelism = 64;
    private static readonly TimeSpan s_interval = TimeSpan.FromSeconds(1.0 / 30);

    public static async Task<int> Run(string[] args)
    {
        int pairs = RoomsBenchmark.IntOption(args, "--pairs", 500);
        int seconds = RoomsBenchmark.IntOption(args, "--seconds", 10);
        int bytes = Math.Max(8, RoomsBenchmark.IntOption(args, "--bytes", 200));
        // Long enough for the runtime to finish compiling the hot paths at their final tier, as in a service that runs for hours.
        int warmUpSeconds = RoomsBenchmark.IntOption(args, "--warm-up-seconds", 20);
        Console.WriteLine($"channel: {pairs} pairs, each player sending {bytes} bytes at 30 Hz for {seconds} s per phase after {warmUpSeconds} s to warm up; clients and servers in one process on {Environment.ProcessorCount} cores");

        await using RoomServiceHost host = await RoomServiceHost.StartAsync("http://127.0.0.1:0", new RoomServiceOptions { MaxConnectionsPerAddress = 2 * pairs });
        await using WebApplication echo = await RoomsBenchmark.StartBareSignalR();
        var room = new LatencyProbe();
        var bare = new LatencyProbe();
        Player[] roomPlayers = await RoomPlayers(host.Address.ToString(), pairs, room);
        Player[] barePlayers = await BarePlayers(echo.Urls.First() + "/echo", pairs, bare);

        Console.WriteLine("warm-up (not counted):");
        await Phase("room service match channel", roomPlayers, room, warmUpSeconds, bytes, null);
        await Phase("bare SignalR group relay", barePlayers, bare, warmUpSeconds, bytes, null);

        Console.WriteLine("measured:");
        var roomTotal = new LatencyProbe();
        var bareTotal = new LatencyProbe();
        await Phase("room service match channel", roomPlayers, room, seconds, bytes, roomTotal);
        await Phase("bare SignalR group relay", barePlayers, bare, seconds, bytes, bareTotal);
        await Phase("bare SignalR group relay", barePlayers, bare, seconds, bytes, bareTotal);
        await Phase("room service match channel", roomPlayers, room, seconds, bytes, roomTotal);
        Console.WriteLine($"  over both phases: room service p50 {roomTotal.Percentile(0.5):F2} ms p99 {roomTotal.Percentile(0.99):F2} ms; " +
            $"bare SignalR p50 {bareTotal.Percentile(0.5):F2} ms p99 {bareTotal.Percentile(0.99):F2} ms; p99 ratio {roomTotal.Percentile(0.99) / bareTotal.Percentile(0.99):F2}x");

        foreach (Player player in roomPlayers.Concat(barePlayers)) await player.DisposeAsync();
        return 0;
    }

    /// <summary>Every player sends at 30 Hz for <paramref name="seconds"/>, starting at spread-out moments of the first interval.</summary>
    private static async Task Phase(string name, Player[] players, LatencyProbe probe, int seconds, int bytes, LatencyProbe? total)
    {
        CleanHeap.Collect();
        probe.Start(long.MaxValue);
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        TimeSpan length = TimeSpan.FromSeconds(seconds);
        long[] sent = await Task.WhenAll(players.Select((player, i) => player.Play(length, s_interval * i / players.Length, bytes)));
        // Let the last messages land.
        await Task.Delay(200);
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        double cpuMicroseconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds;
        long messages = sent.Sum();
        Console.WriteLine($"  {name,-28} {messages,8} sent = {messages / elapsed,7:F0}/s  received {probe.Count,8}  {probe.Summary()}  " +
            $"{allocated / Math.Max(1, messages),6} B allocated and {cpuMicroseconds / Math.Max(1, messages),5:F1} µs of processor time per message");
        total?.Add(probe);
    }

    private static async Task<Player[]> RoomPlayers(string url, int pairs, LatencyProbe probe)
    {
        var players = new RoomPlayer[pairs * 2];
        await Parallel.ForEachAsync(Enumerable.Range(0, pairs), new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, async (pair, _) =>
        {
            string roomName = "pair-" + pair;
            var first = new RoomPlayer(probe);
            var second = new RoomPlayer(probe);
            await first.Connect(url);
            await second.Connect(url);
            Check(await first.Client.CreateRoom(roomName, new RoomOptions { MaxPlayers = 2 }, "RandomLobby"));
            await first.InRoom(1);
            Check(await second.Client.JoinRoom(roomName));
            await second.InRoom(2);
            await first.InRoom(2);
            (players[pair * 2], players[pair * 2 + 1]) = (first, second);
        });
        return players;
    }

    private static async Task<Player[]> BarePlayers(string url, int pairs, LatencyProbe probe)
    {
        var players = new BarePlayer[pairs * 2];
        await Parallel.ForEachAsync(Enumerable.Range(0, pairs * 2), new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, async (i, _) =>
        {
            var player = new BarePlayer(url, "pair-" + i / 2, probe);
            await player.Connect();
            players[i] = player;
        });
        return players;
    }

    private static void Check(RoomResult result)
    {
        if (!result.IsOk) throw new InvalidOperationException(result.ToString());
    }

    private static void Record(LatencyProbe probe, byte[] payload) =>
        probe.RecordSince(BinaryPrimitives.ReadInt64LittleEndian(payload));

    /// <summary>One player of a pair: sends at 30 Hz, each payload stamped with its send time.</summary>
    private abstract class Player : IAsyncDisposable
    {
        public async Task<long> Play(TimeSpan length, TimeSpan offset, int bytes)
        {
            await Task.Delay(offset);
            var payload = new byte[bytes];
            long sent = 0;
            using var timer = new PeriodicTimer(s_interval);
            long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end && await timer.WaitForNextTickAsync())
            {
                // Each send gets a payload of its own: the one before may still be on its way.
                payload = (byte[])payload.Clone();
                BinaryPrimitives.WriteInt64LittleEndian(payload, Stopwatch.GetTimestamp());
                await Send(payload);
                sent++;
            }
            return sent;
        }

        protected abstract Task Send(byte[] payload);

        public abstract ValueTask DisposeAsync();
    }

    private sealed class RoomPlayer : Player
    {
        private readonly TaskCompletionSource m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly SemaphoreSlim m_roomChanged = new(0);

        public RoomPlayer(LatencyProbe probe)
        {
            Client = new RoomClient(static action => action());
            Client.Connected += () => m_connected.TrySetResult();
            Client.JoinedRoom += () => m_roomChanged.Release();
            Client.PlayerEntered += _ => m_roomChanged.Release();
            Client.MatchMessageReceived += (_, payload) => Record(probe, payload);
        }

        public RoomClient Client { get; }

        public async Task Connect(string url)
        {
            Check(await Client.ConnectAsync(url, GameVersion.Labelled("channel-bench")));
            await m_connected.Task;
        }

        public async Task InRoom(int players)
        {
            while ((Client.CurrentRoom?.PlayerCount ?? 0) < players) await m_roomChanged.WaitAsync();
        }

        protected override async Task Send(byte[] payload) => Check(await Client.SendMatchMessage(payload));

        public override ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    private sealed class BarePlayer : Player
    {
        private readonly string m_group;
        private readonly HubConnection m_connection;

        public BarePlayer(string url, string group, LatencyProbe probe)
        {
            m_group = group;
            m_connection = RoomsBenchmark.BareConnection(url);
            m_connection.On<byte[]>("Relayed", payload => Record(probe, payload));
        }

        public async Task Connect()
        {
            await m_connection.StartAsync();
            await m_connection.InvokeAsync(nameof(EchoHub.Join), m_group);
        }

        // Invoked, not sent, so both sides wait for the server to take each message alike.
        protected override Task Send(byte[] payload) => m_connection.InvokeAsync(nameof(EchoHub.Relay), m_group, payload);

        public override ValueTask DisposeAsync() => m_connection.DisposeAsync();
    }
}
