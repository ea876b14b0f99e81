using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The room service and two games, each on a test host of its own; the games' links are held 50 ms each way, give
/// or take 10, so every message between a game and the service takes what it takes across a real network.
/// </summary>
[Collection(LongGameRuns.Name)]
public class DelayedLobbyTests(ITestOutputHelper output)
{
    private const string LoadLine = "Loading 'LevelDefault' for the room.";
    private static readonly LinkDelay s_delay = DelayedRooms.GameLink;

    [Fact]
    public void TwoGamesBehindDelayedLinksMeetInOneRoomAndTheMastersStartReachesBoth()
    {
        using var dir = new TempDir();
        using var network = new DelayedRooms();
        NetworkHost[] hosts = network.Games;
        string server = network.Server;

        using ChildProcess first = TheGame.In(hosts[0], null, Args(dir, server, 1));
        using ChildProcess second = TheGame.In(hosts[1], null, Args(dir, server, 2));
        ChildProcess[] games = [first, second];
        JsonElement[] live = games.Select((game, i) => LiveReport.Until(game, dir[$"r{i + 1}.json"], "in the room's match", RoomMeeting.InTheMatch,
            r => r.GetProperty("lobby").ToString())).ToArray();
        Assert.All(live, r => Assert.True(r.GetProperty("lobby").GetProperty("connected").GetBoolean()));

        RoundTrip toService = hosts[0].PingTo(network.Service);
        RoundTrip betweenGames = hosts[0].PingTo(hosts[1]);
        foreach (ChildProcess game in games)
        {
            game.Signal(Signal.Terminate);
            Assert.True(game.WaitForExit() == 0, game.Said);
        }

        JsonElement[] reports = [Read(dir["r1.json"]), Read(dir["r2.json"])];
        RoomMeeting.AssertMet(reports, "VS BOTS");
        Assert.All(reports, r => Assert.Equal("remote", r.GetProperty("lobby").GetProperty("service").GetString()));
        // The games really were behind their delayed links.
        Assert.True(toService.Min >= 2 * s_delay.Least, toService.ToString());
        Assert.True(betweenGames.Min >= 4 * s_delay.Least, betweenGames.ToString());

        TimeSpan[] loaded = [LoadedAt(dir["data1"]), LoadedAt(dir["data2"])];
        output.WriteLine($"links {s_delay}; game to service {toService}; game to game {betweenGames}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match start skew between the games: {Math.Abs((loaded[0] - loaded[1]).TotalMilliseconds):0} ms"));
    }

    /// <summary>Whichever game is the room's master waits for the other, however long it takes to come.</summary>
    private static string[] Args(TempDir dir, string server, int n) =>
        ["--headless", "--verbose", "--autoplay", "--players", "2", "--fps", "60", "--server", server, "--data-dir", dir[$"data{n}"], "--report", dir[$"r{n}.json"]];

    /// <summary>When the game's log says it began loading the room's match (time of day, to the millisecond).</summary>
    private static TimeSpan LoadedAt(string dataDir)
    {
        string line = File.ReadLines(Path.Combine(dataDir, "log.txt")).First(l => l.EndsWith(LoadLine, StringComparison.Ordinal));
        return TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
    }

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;
}
