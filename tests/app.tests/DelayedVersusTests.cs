using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// A VERSUS match between two games in windows, each on a test host of its own behind a link held 50 ms each way
/// (give or take 10), with the room service on a third host: both reach the same result, the client shows its
/// inputs' effects within a round trip and 150 ms, its snapshots never stop for long, and both windows keep a
/// screenshot series to look at (kept where PUPPET_DUEL_SHOTS says).
/// </summary>
[Collection(LongGameRuns.Name)]
public class DelayedVersusTests(ITestOutputHelper output)
{
    /// <summary>Beyond the round trip: the host's frame and snapshot interval and the client's jitter buffer.</summary>
    private const double InputToScreenGoalMs = 150;
    private const double LongestSnapshotGapMs = 250;
    private const int ScreenshotEvery = 6;

    private static readonly LinkDelay s_delay = DelayedRooms.GameLink;
    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(5);

    [Fact]
    public void AVersusMatchOverDelayedLinksReachesOneResultShowsInputsSoonAndNeverStallsLong()
    {
        using var dir = new TempDir();
        using var network = new DelayedRooms();
        NetworkHost[] hosts = network.Games;
        string server = network.Server;
        using var firstScreen = new PrivateXServer();
        using var secondScreen = new PrivateXServer();
        string shots = Environment.GetEnvironmentVariable("PUPPET_DUEL_SHOTS") is { Length: > 0 } kept ? kept : dir["shots"];
        Directory.CreateDirectory(shots);

        // The first game makes the room, so it is the master: it sets the room to VERSUS and waits for the second.
        using ChildProcess first = TheGame.In(hosts[0], firstScreen.Display, [.. Args(dir, server, 1, shots), "--versus", "--players", "2"]);
        LiveReport.Until(first, dir["r1.json"], "in a room", r => r.GetProperty("lobby").GetProperty("roomId").ValueKind == JsonValueKind.String,
            r => r.GetProperty("lobby").ToString());
        using ChildProcess second = TheGame.In(hosts[1], secondScreen.Display, Args(dir, server, 2, shots));
        foreach ((ChildProcess game, int n) in new[] { (first, 1), (second, 2) })
        {
            LiveReport.Until(game, dir[$"r{n}.json"], "a decided VERSUS match", Decided,
                r => r.TryGetProperty("versus", out JsonElement v) ? v.ToString() : r.GetProperty("lobby").ToString(), s_patience);
        }

        RoundTrip betweenGames = hosts[1].PingTo(hosts[0]);
        foreach (ChildProcess game in new[] { second, first })
        {
            game.Signal(Signal.Terminate);
            Assert.True(game.WaitForExit() == 0, game.Said);
        }

        JsonElement hostReport = Read(dir["r1.json"]), clientReport = Read(dir["r2.json"]);
        JsonElement hostVersus = hostReport.GetProperty("versus"), clientVersus = clientReport.GetProperty("versus");
        output.WriteLine($"links {s_delay}; game to game {betweenGames}");
        output.WriteLine($"client: {clientVersus}");
        output.WriteLine($"host: {hostVersus}");
        Assert.All([hostReport, clientReport], r => Assert.Equal(0, r.GetProperty("errors").GetArrayLength()));
        Assert.Equal("host", hostVersus.GetProperty("role").GetString());
        Assert.Equal("client", clientVersus.GetProperty("role").GetString());
        Assert.True(clientVersus.GetProperty("resultAgreed").GetBoolean(), clientVersus.ToString());
        Assert.True(hostVersus.GetProperty("resultAgreed").GetBoolean(), hostVersus.ToString());
        Assert.Equal(hostVersus.GetProperty("winner").GetString(), clientVersus.GetProperty("winner").GetString());
        // The games really were behind their delayed links, both ways.
        Assert.True(betweenGames.Min >= 4 * s_delay.Least, betweenGames.ToString());

        // A client shows nothing it has not received: an input cannot show sooner than it takes to go and come back.
        double inputToScreen = clientVersus.GetProperty("inputToScreenMsP99").GetDouble();
        Assert.True(inputToScreen >= betweenGames.Min, clientVersus.ToString());
        // Beyond the round trip an input waits for the host's frame and snapshot, the jitter buffer's delay and the
        // client's frame.
        double goal = betweenGames.Average + InputToScreenGoalMs;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"input to screen p99 {inputToScreen} ms, goal {goal:0} ms (round trip {betweenGames.Average:0.0} + {InputToScreenGoalMs})"));
        Assert.True(inputToScreen <= goal, string.Create(CultureInfo.InvariantCulture, $"input to screen p99 {inputToScreen} ms over {goal:0} ms: {clientVersus}"));
        double longestGap = clientVersus.GetProperty("longestSnapshotGapMs").GetDouble();
        Assert.True(longestGap <= LongestSnapshotGapMs, clientVersus.ToString());
        Assert.True(clientVersus.GetProperty("snapshotsReceived").GetInt32() > 0, clientVersus.ToString());
        Assert.NotEmpty(Directory.GetFiles(shots, "versus-1.*.png"));
        Assert.NotEmpty(Directory.GetFiles(shots, "versus-2.*.png"));
    }

    private static string[] Args(TempDir dir, string server, int n, string shots) =>
        ["--autoplay", "--mute", "--verbose", "--fps", "60", "--server", server, "--data-dir", dir[$"data{n}"], "--report", dir[$"r{n}.json"],
            "--screenshot", Path.Combine(shots, $"versus-{n}.png"), "--screenshot-every", ScreenshotEvery.ToString(CultureInfo.InvariantCulture)];

    private static bool Decided(JsonElement report) =>
        report.TryGetProperty("versus", out JsonElement versus) && versus.GetProperty("matchesDecided").GetInt32() > 0;

    private static JsonElement Read(string path)
    {
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(path));
        return report.RootElement.Clone();
    }
}
