/*
 * Runs a match with the virtual player installed and watches it frame by frame through the
 * count-in: no stick may be held and no throw counted until the count has gone, and a throw must
 * follow.
 */
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchAutoplayTests
{
    [Fact]
    public void TheVirtualPlayerKeepsOffTheSticksDuringTheCountInAndThrowsAfterIt()
    {
        using var game = new TestGame("http://127.0.0.1:9", "ANN");
        game.Open("LevelDefault");
        Games.RunUntil(game, () => game.Find<GameSimulation>() is not null, "the match");
        Assert.True(game.Runtime.Subsystem<PlayerProgress>().IsNewPlayer);
        game.Do(() => MatchAutoplay.Install(game.Runtime));
        Label count = game.Runtime.Scenes.FindAll<Label>(includeInactive: true).Single(label => label.Name == "Count-in");
        List<Joystick> sticks = game.Runtime.Scenes.FindAll<Joystick>(includeInactive: true);
        MatchStats stats = game.Runtime.Subsystem<MatchStats>();

        bool counted = false;
        bool heldDuringCount = false;
        int throwsDuringCount = 0;
        Games.RunUntil(game, () =>
        {
            if (count.SceneObject.ActiveInHierarchy)
            {
                counted = true;
                heldDuringCount |= sticks.Any(stick => stick.IsHeld);
                // Overwritten on each look while the count shows, so it ends as the total at the
                // last such look.
                throwsDuringCount = stats.ThrowsBy(1);
            }
            // Without the counted flag, the wait could end before the count-in had appeared at
            // all.
            return counted && !count.SceneObject.ActiveInHierarchy && stats.ThrowsBy(1) > 0;
        }, "the count-in, then the virtual player's first throw");

        Assert.Equal(2, sticks.Count);
        Assert.False(heldDuringCount);
        Assert.Equal(0, throwsDuringCount);
        Assert.Empty(game.Errors);
    }
}
