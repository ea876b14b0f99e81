using System.Text.Json;

namespace App.Tests;

/// <summary>What the reports of two games that met in one room and started its match must agree on.</summary>
internal static class RoomMeeting
{
    /// <summary>Whether a game's report shows it in the room's match.</summary>
    public static bool InTheMatch(JsonElement report) =>
        report.GetProperty("scene").GetString() == "LevelDefault" && report.GetProperty("lobby").GetProperty("matchStarted").GetBoolean();

    /// <summary>Both reports: no errors, the match scene, the same room, players, ready players and master, the mode played.</summary>
    public static void AssertMet(IReadOnlyList<JsonElement> reports, string mode)
    {
        JsonElement[] lobbies = reports.Select(r => r.GetProperty("lobby")).ToArray();
        foreach (JsonElement report in reports)
        {
            Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
            Assert.Equal("LevelDefault", report.GetProperty("scene").GetString());
            JsonElement lobby = report.GetProperty("lobby");
            Assert.True(lobby.GetProperty("matchStarted").GetBoolean(), lobby.ToString());
            Assert.Equal(2, lobby.GetProperty("players").GetArrayLength());
            Assert.Equal(2, lobby.GetProperty("readyPlayers").GetArrayLength());
            Assert.Equal(mode, lobby.GetProperty("mode").GetString());
        }
        Assert.NotNull(lobbies[0].GetProperty("roomId").GetString());
        Assert.Equal(lobbies[0].GetProperty("roomId").GetString(), lobbies[1].GetProperty("roomId").GetString());
        Assert.Equal(Names(lobbies[0], "players"), Names(lobbies[1], "players"));
        Assert.Equal(Names(lobbies[0], "players"), Names(lobbies[0], "readyPlayers"));
        Assert.Equal(lobbies[0].GetProperty("masterClient").GetString(), lobbies[1].GetProperty("masterClient").GetString());
        Assert.Contains(lobbies[0].GetProperty("masterClient").GetString(), Names(lobbies[0], "players"));
    }

    private static string[] Names(JsonElement lobby, string key) => lobby.GetProperty(key).EnumerateArray().Select(e => e.GetString()!).Order().ToArray();
}
