/*
 * Takes two test games through the lobby into a VERSUS match and returns once the second has
 * received more than 10 snapshots, so tests start with the stream flowing.
 */
namespace Game.Tests;

/// <summary>Two games of one room brought into a VERSUS match: the first is the room's master.</summary>
internal static class VersusMatch
{
    /// <summary>
    /// The caller owns the returned games and disposes them.
    /// </summary>
    public static TestGames Start(TestService service)
    {
        var all = new TestGames(service.Url, "Master", "Other");
        Games.EnterLobby(all, [.. all]);
        Games.RunUntil(all, () => all.All(g => g.Room.PlayerCount == 2 && g.Room.Players.All(p => p.CustomProperties.ContainsKey(LobbySceneController.TeamIdKey))), "both in the room");
        all[0].Tap(LobbyScene.ModeButton);
        Games.RunUntil(all, () => all.All(g => RoomModes.Chosen(g.Room) == RoomMode.Versus), "VERSUS chosen");
        // Ready is tapped only after both games see VERSUS as the chosen mode.
        foreach (TestGame game in all) game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => Received(all[1]) > 10, "the master's snapshots on the other game");
        return all;
    }

    public static int Received(TestGame game) => game.Runtime.Subsystem<VersusSession>().Stats.SnapshotsReceived;
}
