using System.Text.Json;
using Xunit.Abstractions;

namespace App.Tests;

[Collection(LongGameRuns.Name)]
public class VersusRunTests(ITestOutputHelper output)
{
    private static readonly TimeSpan s_matchPatience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The master of a VERSUS room simulates the match and the other game shows it: both decide the same first match
    /// with the same winner, and each report counts every throw and hit of both players.
    /// </summary>
    [Fact]
    public void TwoAutoplayedGamesPlayOneVersusMatchToTheSameResult()
    {
        using var dir = new TempDir();
        string server = FreePort.Url();
        using ChildProcess host = TheGame.Start([.. Args(dir, server, "1"), "--versus"]);
        host.WaitForOutput("Room service started in this process");
        using ChildProcess client = TheGame.Start(Args(dir, server, "2"));

        // Both reports are read on every try, so a wait that fails shows which side never saw the match decided.
        JsonElement lastHost = default, lastClient = default;
        Wait.Until(() => Decided(lastHost = LiveReport.Of(host, dir["r1.json"])) & Decided(lastClient = LiveReport.Of(client, dir["r2.json"])),
            "a match decided on both sides", s_matchPatience,
            () => $"Last host report: {lastHost}\nLast client report: {lastClient}\n{host.Said}{client.Said}", TimeSpan.Zero);
        client.Signal(Signal.Terminate);
        host.Signal(Signal.Terminate);
        Assert.True(client.WaitForExit() == 0, client.Said);
        Assert.True(host.WaitForExit() == 0, host.Said);

        JsonElement hostReport = Read(dir["r1.json"]), clientReport = Read(dir["r2.json"]);
        foreach (JsonElement report in new[] { hostReport, clientReport })
        {
            Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
            JsonElement versus = report.GetProperty("versus");
            Assert.Equal("VERSUS", versus.GetProperty("mode").GetString());
            Assert.True(versus.GetProperty("resultAgreed").GetBoolean(), versus.ToString());
            Assert.Equal(0, versus.GetProperty("refusedMessages").GetInt32());
            Assert.Equal(0, versus.GetProperty("hostMigrations").GetInt32());
            Assert.True(versus.GetProperty("snapshotBytesP50").GetInt32() > 0, versus.ToString());
        }
        JsonElement hostVersus = hostReport.GetProperty("versus"), clientVersus = clientReport.GetProperty("versus");
        output.WriteLine($"host: {hostVersus}\nclient: {clientVersus}");
        Assert.Equal("host", hostVersus.GetProperty("role").GetString());
        Assert.Equal("client", clientVersus.GetProperty("role").GetString());
        Assert.True(hostVersus.GetProperty("snapshotsSent").GetInt32() > 0, hostVersus.ToString());
        Assert.True(clientVersus.GetProperty("snapshotsReceived").GetInt32() > 0, clientVersus.ToString());
        Assert.True(clientVersus.GetProperty("inputToScreenMsP50").GetDouble() > 0, clientVersus.ToString());
        Assert.True(clientVersus.GetProperty("interpolationDelayMs").GetDouble() > 0, clientVersus.ToString());

        // The host names the players as the room does; its own match is the client's, seen from the other side.
        // Names are drawn at random and may be the same: the client is the room's other player, not another name.
        string hostName = hostReport.GetProperty("lobby").GetProperty("masterClient").GetString()!;
        string clientName = Without(LobbyPlayers(hostReport), [hostName]).Single();
        string? winner = hostVersus.GetProperty("winner").GetString();
        Assert.Equal(winner, clientVersus.GetProperty("winner").GetString());
        JsonElement hostMatch = hostReport.GetProperty("match").GetProperty("history")[0];
        JsonElement clientMatch = clientReport.GetProperty("match").GetProperty("history")[0];
        // A side's own win shows there as YOU and by its name on the other side.
        (string? onHost, string? onClient) = (hostMatch.GetProperty("winner").GetString(), clientMatch.GetProperty("winner").GetString());
        bool hostWon = winner == hostName && onHost == "YOU" && onClient == hostName;
        bool clientWon = winner == clientName && onHost == clientName && onClient == "YOU";
        bool draw = winner == null && onHost == null && onClient == null;
        Assert.True(hostWon || clientWon || draw, $"winner {winner}, host {hostName} shows {onHost}, client {clientName} shows {onClient}");

        // Each side counts its own fighter first.
        int[] hostThrows = Ints(hostMatch, "throws"), clientThrows = Ints(clientMatch, "throws");
        Assert.Equal(hostThrows, clientThrows.Reverse());
        Assert.All(hostThrows, throws => Assert.True(throws > 0, $"{hostMatch}"));
        Assert.Equal(Ints(hostMatch, "bladeHits"), Ints(clientMatch, "bladeHits").Reverse());
    }

    /// <summary>
    /// Two against two on one stage across four games: each shows every fighter of the room, and all four decide the
    /// first match for the same side.
    /// </summary>
    [Fact]
    public void FourAutoplayedGamesPlayTwoAgainstTwoToTheSameResult()
    {
        using var dir = new TempDir();
        string server = FreePort.Url();
        using ChildProcess host = TheGame.Start([.. Args(dir, server, "1"), "--versus", "--players", "4"]);
        host.WaitForOutput("Room service started in this process");
        ChildProcess[] games = [host, .. new[] { "2", "3", "4" }.Select(n => TheGame.Start(Args(dir, server, n)))];
        try
        {
            Wait.Until(() => games.Select((game, i) => Decided(LiveReport.Of(game, dir[$"r{i + 1}.json"]))).ToArray().All(decided => decided),
                "a match decided on all four", s_matchPatience, () => host.Said, TimeSpan.Zero);
            foreach (ChildProcess game in games) game.Signal(Signal.Terminate);
            foreach (ChildProcess game in games) Assert.True(game.WaitForExit() == 0, game.Said);
        }
        finally
        {
            foreach (ChildProcess game in games.Skip(1)) game.Dispose();
        }

        JsonElement[] reports = [.. Enumerable.Range(1, 4).Select(n => Read(dir[$"r{n}.json"]))];
        Assert.Equal(4, LobbyPlayers(reports[0]).Count);
        string? winner = reports[0].GetProperty("versus").GetProperty("winner").GetString();
        Assert.NotNull(winner);
        foreach (JsonElement report in reports)
        {
            Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
            JsonElement versus = report.GetProperty("versus");
            output.WriteLine(versus.ToString());
            Assert.Equal(winner, versus.GetProperty("winner").GetString());
            Assert.True(versus.GetProperty("resultAgreed").GetBoolean(), versus.ToString());
            // A client's messages go to the host alone, so no game meets one it does not take.
            Assert.Equal(0, versus.GetProperty("refusedMessages").GetInt32());
            // Every game shows the room's four players: itself as YOU and the other three by name (two may share one).
            string[] shown = [.. report.GetProperty("match").GetProperty("players").EnumerateArray().Select(p => p.GetProperty("name").GetString()!)];
            Assert.Single(shown, n => n == "YOU");
            Assert.Single(Without(LobbyPlayers(report), shown.Where(n => n != "YOU")));
        }
        Assert.Equal(["client", "client", "client", "host"], reports.Select(r => r.GetProperty("versus").GetProperty("role").GetString()).Order());
    }

    private static List<string> LobbyPlayers(JsonElement report) =>
        [.. report.GetProperty("lobby").GetProperty("players").EnumerateArray().Select(p => p.GetString()!)];

    /// <summary>The names left once each of <paramref name="taken"/> is struck off once; every one must be there to strike.</summary>
    private static List<string> Without(List<string> names, IEnumerable<string> taken)
    {
        List<string> left = [.. names];
        foreach (string name in taken) Assert.True(left.Remove(name), $"{name} is not among {string.Join(", ", names)}");
        return left;
    }

    private static bool IsShownOn(JsonElement report, string name) =>
        report.GetProperty("match").GetProperty("players").EnumerateArray().Any(p => p.GetProperty("name").GetString() == name);

    /// <summary>
    /// The master is killed mid-match: the other game, master of the room from then on, carries the match on from
    /// the last snapshot it had, at once, against a bot in the leaver's place, and decides it.
    /// </summary>
    [Fact]
    public async Task WhenTheMasterIsKilledMidMatchTheOtherGameCarriesTheMatchOn()
    {
        using var dir = new TempDir();
        string server = FreePort.Url();
        // A service of its own, so that it outlives the master.
        await using RoomService.RoomServiceHost service = await RoomService.RoomServiceHost.StartAsync(server);
        using ChildProcess host = TheGame.Start([.. Args(dir, server, "1"), "--versus"]);
        Until(host, dir["r1.json"], "the master in its room", r => r.GetProperty("lobby").GetProperty("players").GetArrayLength() == 1);
        using ChildProcess client = TheGame.Start(Args(dir, server, "2"));
        JsonElement underWay = Until(client, dir["r2.json"], "the match under way on the other game", r =>
            r.TryGetProperty("versus", out JsonElement v) && v.GetProperty("snapshotsReceived").GetInt32() > 150 && v.GetProperty("matchesDecided").GetInt32() == 0);
        string master = underWay.GetProperty("lobby").GetProperty("masterClient").GetString()!;

        host.Signal(Signal.Kill);
        // The bot in the leaver's place goes on under the leaver's name, as every other game still shows it.
        JsonElement resumed = Until(client, dir["r2.json"], "the match carried on", r => r.GetProperty("versus").GetProperty("resumedAfterMs").ValueKind == JsonValueKind.Number);
        Assert.True(IsShownOn(resumed, master), $"{resumed.GetProperty("match")}");
        JsonElement carried = Until(client, dir["r2.json"], "the match carried on and decided", r =>
            r.GetProperty("versus").GetProperty("hostMigrations").GetInt32() == 1 && Decided(r));
        client.Signal(Signal.Terminate);
        Assert.True(client.WaitForExit() == 0, client.Said);

        JsonElement report = Read(dir["r2.json"]);
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        JsonElement versus = report.GetProperty("versus");
        output.WriteLine(versus.ToString());
        Assert.Equal("host", versus.GetProperty("role").GetString());
        Assert.InRange(versus.GetProperty("resumedAfterMs").GetDouble(), 0, 1000);
        Assert.Contains("The room's master left mid-match: this game carries the match on.", client.Output);
        // The leaver's place went to a bot, which fought on: the decided match has throws on both sides.
        JsonElement match = carried.GetProperty("match").GetProperty("history")[0];
        Assert.All(Ints(match, "throws"), throws => Assert.True(throws > 0, $"{match}"));
    }

    /// <summary>Reads <paramref name="game"/>'s report until <paramref name="condition"/> holds.</summary>
    private static JsonElement Until(ChildProcess game, string path, string what, Func<JsonElement, bool> condition) =>
        LiveReport.Until(game, path, what, condition, within: s_matchPatience);

    private static string[] Args(TempDir dir, string server, string n) =>
        ["--headless", "--verbose", "--autoplay", "--fps", "60", "--server", server, "--data-dir", dir["data" + n], "--report", dir[$"r{n}.json"]];

    private static bool Decided(JsonElement report) =>
        report.TryGetProperty("versus", out JsonElement versus) && versus.GetProperty("matchesDecided").GetInt32() > 0
        && report.GetProperty("match").GetProperty("history").GetArrayLength() > 0;

    private static JsonElement Read(string path)
    {
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(path));
        return report.RootElement.Clone();
    }

    private static int[] Ints(JsonElement match, string key) => match.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToArray();
}
