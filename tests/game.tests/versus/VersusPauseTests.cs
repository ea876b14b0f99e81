using Engine.Core;

namespace Game.Tests;

/// <summary>A VERSUS match of two games in one room: no game's menu holds it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VersusPauseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task TheMenuOpensOverTheMatchWhichGoesOnForEverybody(int pauser)
    {
        await using TestService service = await TestService.StartAsync();
        using TestGames all = StartMatch(service);
        TestGame master = all[0], other = all[1];

        all[pauser].Press(Key.Escape);
        PauseMenu menu = all[pauser].Find<PauseMenu>()!;
        Assert.True(menu.IsPaused);
        Assert.Contains(all[pauser].Runtime.Scenes.FindAll<Engine.UI.Canvas>(), c => c.Name == "Pause Menu");

        float masterTime = master.Runtime.Clock.Time;
        int received = Received(other);
        Games.RunUntil(all, () => Received(other) > received + 30 && master.Runtime.Clock.Time > masterTime + 0.5f, "the match going on under the menu");
        Assert.True(menu.IsPaused);
        Assert.All(all, game => Assert.NotEqual(0f, game.Runtime.Clock.TimeScale));
        Assert.All(all, game => Assert.True(game.Find<GameSimulation>()!.Enabled));

        all[pauser].Press(Key.Escape);
        Assert.False(menu.IsPaused);
        Assert.All(all, game => Assert.Empty(game.Errors));
    }

    private static TestGames StartMatch(TestService service)
    {
        var all = new TestGames(service.Url, "Master", "Other");
        Games.EnterLobby(all, [.. all]);
        Games.RunUntil(all, () => all.All(g => g.Room.PlayerCount == 2 && g.Room.Players.All(p => p.CustomProperties.ContainsKey(LobbySceneController.TeamIdKey))), "both in the room");
        all[0].Tap(LobbyScene.ModeButton);
        Games.RunUntil(all, () => all.All(g => RoomModes.Chosen(g.Room) == RoomMode.Versus), "VERSUS chosen");
        foreach (TestGame game in all) game.Tap(FrontEndUi.ReadyButton);
        Games.RunUntil(all, () => Received(all[1]) > 10, "the master's snapshots on the other game");
        return all;
    }

    private static int Received(TestGame game) => game.Runtime.Subsystem<VersusSession>().Stats.SnapshotsReceived;
}
