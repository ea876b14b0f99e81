using System.Diagnostics;
using System.Text.Json;

namespace App.Tests;

[Collection(LongGameRuns.Name)]
public class VersusRunTests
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
        string server = FreeLoopbackUrl.Next();
        using var host = new AppProcess([.. Args(dir, server, "1"), "--versus"]);
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        while (!host.Output.Contains("Room service started in this process"))
        {
            Assert.True(DateTime.UtcNow < deadline && !host.HasExited, host.Output + host.Error);
            Thread.Sleep(20);
        }
        using var client = new AppProcess(Args(dir, server, "2"));

        var watch = Stopwatch.StartNew();
        while (!(Decided(Snapshot(host, dir["r1.json"])) && Decided(Snapshot(client, dir["r2.json"]))))
            Assert.True(watch.Elapsed < s_matchPatience, "No match was decided on both sides.\n" + host.Output + client.Output);
        client.Signal("TERM");
        host.Signal("TERM");
        Assert.True(client.WaitForExit() == 0, client.Error + client.Output);
        Assert.True(host.WaitForExit() == 0, host.Error + host.Output);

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
        Assert.Equal("host", hostVersus.GetProperty("role").GetString());
        Assert.Equal("client", clientVersus.GetProperty("role").GetString());
        Assert.True(hostVersus.GetProperty("snapshotsSent").GetInt32() > 0, hostVersus.ToString());
        Assert.True(clientVersus.GetProperty("snapshotsReceived").GetInt32() > 0, clientVersus.ToString());
        Assert.True(clientVersus.GetProperty("inputToScreenMsP50").GetDouble() > 0, clientVersus.ToString());
        Assert.True(clientVersus.GetProperty("interpolationDelayMs").GetDouble() > 0, clientVersus.ToString());

        // The host names the players as the room does; its own match is the client's, seen from the other side.
        string hostName = hostReport.GetProperty("lobby").GetProperty("masterClient").GetString()!;
        string clientName = hostReport.GetProperty("lobby").GetProperty("players").EnumerateArray().Select(p => p.GetString()!).Single(n => n != hostName);
        string? winner = hostVersus.GetProperty("winner").GetString();
        Assert.Equal(winner, clientVersus.GetProperty("winner").GetString());
        JsonElement hostMatch = hostReport.GetProperty("match").GetProperty("history")[0];
        JsonElement clientMatch = clientReport.GetProperty("match").GetProperty("history")[0];
        (string? onHost, string? onClient) = winner == hostName ? ("YOU", hostName) : winner == clientName ? (clientName, "YOU") : ((string?)null, (string?)null);
        Assert.Equal(onHost, hostMatch.GetProperty("winner").GetString());
        Assert.Equal(onClient, clientMatch.GetProperty("winner").GetString());

        // Each side counts its own fighter first.
        int[] hostThrows = Ints(hostMatch, "throws"), clientThrows = Ints(clientMatch, "throws");
        Assert.Equal(hostThrows, clientThrows.Reverse());
        Assert.All(hostThrows, throws => Assert.True(throws > 0, $"{hostMatch}"));
        Assert.Equal(Ints(hostMatch, "bladeHits"), Ints(clientMatch, "bladeHits").Reverse());
    }

    private static string[] Args(TempDir dir, string server, string n) =>
        ["--headless", "--verbose", "--autoplay", "--fps", "60", "--server", server, "--data-dir", dir["data" + n], "--report", dir[$"r{n}.json"]];

    private static bool Decided(JsonElement report) =>
        report.TryGetProperty("versus", out JsonElement versus) && versus.GetProperty("matchesDecided").GetInt32() > 0
        && report.GetProperty("match").GetProperty("history").GetArrayLength() > 0;

    /// <summary>The game's report as it is now, written on SIGUSR1.</summary>
    private static JsonElement Snapshot(AppProcess game, string path)
    {
        File.Delete(path);
        game.Signal("USR1");
        var watch = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            Assert.True(!game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60), "No report came.\n" + game.Output + game.Error);
            Thread.Sleep(50);
        }
        return Read(path);
    }

    private static JsonElement Read(string path)
    {
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(path));
        return report.RootElement.Clone();
    }

    private static int[] Ints(JsonElement match, string key) => match.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToArray();
}
