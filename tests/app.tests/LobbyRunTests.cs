using System.Text.Json;

namespace App.Tests;

[Collection(LongGameRuns.Name)]
public class LobbyRunTests
{
    /// <summary>With --versus the first game, master of the room, sets it to VERSUS: both matches say so.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondAutoplayedGameMeetsTheFirstInTheRoomOfItsServiceAndTheMatchStarts(bool versus)
    {
        using var dir = new TempDir();
        string server = FreePort.Url();
        // The first game hosts the service and runs until the second is done, so the service lasts to the end
        // however long it took to come up on a busy machine; the second starts once it listens. A first game that
        // ended early would leave the second to host a service of its own.
        using ChildProcess first = TheGame.Start([.. Args(dir, server, "1"), .. versus ? ["--versus"] : Array.Empty<string>()]);
        first.WaitForOutput("Room service started in this process");
        using ChildProcess second = TheGame.Start(Args(dir, server, "2"));
        foreach ((ChildProcess game, string n) in new[] { (first, "1"), (second, "2") })
        {
            LiveReport.Until(game, dir[$"r{n}.json"], $"game {n} in the match", RoomMeeting.InTheMatch, r => r.GetProperty("lobby").ToString());
        }
        foreach (ChildProcess game in new[] { second, first })
        {
            Assert.False(game.HasExited, game.Said);
            game.Signal(Signal.Terminate);
            Assert.True(game.WaitForExit() == 0, game.Said);
        }

        JsonElement[] reports = [Read(dir["r1.json"]), Read(dir["r2.json"])];
        RoomMeeting.AssertMet(reports, versus ? "VERSUS" : "VS BOTS");
        JsonElement[] lobbies = reports.Select(r => r.GetProperty("lobby")).ToArray();
        Assert.Single(lobbies, lobby => lobby.GetProperty("service").GetString() == "embedded");
        Assert.Single(lobbies, lobby => lobby.GetProperty("service").GetString() == "remote");
    }

    /// <summary>A game that runs until it is told to quit.</summary>
    private static string[] Args(TempDir dir, string server, string n) =>
        ["--headless", "--verbose", "--autoplay", "--fps", "60", "--server", server, "--data-dir", dir["data" + n], "--report", dir[$"r{n}.json"]];

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;
}
