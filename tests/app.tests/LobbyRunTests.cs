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
        string server = FreeLoopbackUrl.Next();
        // The first game hosts the service and runs until the second is done, so the service lasts to the end
        // however long it took to come up on a busy machine; the second starts once it listens. A first game that
        // ended early would leave the second to host a service of its own.
        using var first = new AppProcess([.. Args(dir, server, "1", frames: null), .. versus ? ["--versus"] : Array.Empty<string>()]);
        first.WaitForOutput("Room service started in this process");
        using var second = new AppProcess(Args(dir, server, "2", frames: 1200));
        Assert.True(second.WaitForExit() == 0, second.Error + second.Output);
        Assert.False(first.HasExited, first.Error + first.Output);
        first.Signal("TERM");
        Assert.True(first.WaitForExit() == 0, first.Error + first.Output);

        JsonElement[] reports = [Read(dir["r1.json"]), Read(dir["r2.json"])];
        RoomMeeting.AssertMet(reports, versus ? "VERSUS" : "VS BOTS");
        JsonElement[] lobbies = reports.Select(r => r.GetProperty("lobby")).ToArray();
        Assert.Single(lobbies, lobby => lobby.GetProperty("service").GetString() == "embedded");
        Assert.Single(lobbies, lobby => lobby.GetProperty("service").GetString() == "remote");
    }

    /// <param name="frames">How many frames the game runs; null: until it is told to quit.</param>
    private static string[] Args(TempDir dir, string server, string n, int? frames) =>
        ["--headless", "--verbose", "--autoplay", "--fps", "60", .. frames is int count ? (string[])["--frames", count.ToString()] : [], "--server", server,
            "--data-dir", dir["data" + n], "--report", dir[$"r{n}.json"]];

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;
}
