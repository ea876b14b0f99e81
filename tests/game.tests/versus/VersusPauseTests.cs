/*
 * Opens and closes the pause menu in one game of a running VERSUS match and checks that neither
 * game stops meanwhile.
 */
using Engine.Core;

namespace Game.Tests;

/// <summary>A VERSUS match of two games in one room: no game's menu holds it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VersusPauseTests
{
    /// <summary>
    /// 0 opens the menu on the master, which sends the snapshots, and 1 on the game that receives
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task TheMenuOpensOverTheMatchWhichGoesOnForEverybody(int pauser)
    {
        await using TestService service = await TestService.StartAsync();
        using TestGames all = VersusMatch.Start(service);
        TestGame master = all[0], other = all[1];

        all[pauser].Press(Key.Escape);
        PauseMenu menu = all[pauser].Find<PauseMenu>()!;
        Assert.True(menu.IsPaused);
        Assert.Contains(all[pauser].Runtime.Scenes.FindAll<Engine.UI.Canvas>(), c => c.Name == "Pause Menu");

        float masterTime = master.Runtime.Clock.Time;
        int received = VersusMatch.Received(other);
        // Both conditions are needed: the snapshots show that the stream still reaches the other
        // game, the clock that the master's own time advances by more than half a second.
        Games.RunUntil(all, () => VersusMatch.Received(other) > received + 30 && master.Runtime.Clock.Time > masterTime + 0.5f, "the match going on under the menu");
        Assert.True(menu.IsPaused);
        Assert.All(all, game => Assert.NotEqual(0f, game.Runtime.Clock.TimeScale));
        Assert.All(all, game => Assert.True(game.Find<GameSimulation>()!.Enabled));

        all[pauser].Press(Key.Escape);
        Assert.False(menu.IsPaused);
        Assert.All(all, game => Assert.Empty(game.Errors));
    }
}
