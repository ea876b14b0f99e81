using Engine.Core;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The weapons a client shows from the host's snapshots are as faded out as the host's.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ShownWeaponsTests
{
    [Theory]
    [InlineData(0f, 255)]
    [InlineData(0.4f, 153)]
    [InlineData(0.9f, 26)]
    [InlineData(1f, 0)]
    public void AShownWeaponIsFadedAsSentAndTheNextOneFromItsPoolStartsOpaque(float fade, int alpha)
    {
        using var game = new TestGame("http://127.0.0.1:9", "Kid");
        game.Open("LevelDefault");
        for (int i = 0; i < 5; i++) game.Step();
        GameSimulation match = game.Find<GameSimulation>()!;
        var shown = new ShownWeapons();
        var pose = new BodyState { x = 0.5f, y = 1f };

        game.Do(() => Pass(shown, 1, pose, fade, match));
        Assert.All(Sprites(game), a => Assert.Equal(alpha, a));

        // The faded view goes back to its pool with the weapon; the next weapon from it is the host's, unfaded.
        game.Do(() => { shown.BeginPass(); shown.EndPass(); });
        game.Do(() => Pass(shown, 2, pose, 0f, match));
        Assert.All(Sprites(game), a => Assert.Equal(255, a));
    }

    private static void Pass(ShownWeapons shown, ushort id, BodyState pose, float fade, GameSimulation match)
    {
        shown.BeginPass();
        shown.Show(id, WeaponType.Knife, pose, fade, false, match.simulationConfig.weapons, match.levelSetup.weaponsContainer);
        shown.EndPass();
    }

    /// <summary>The alpha of every sprite of the one shown weapon.</summary>
    private static IEnumerable<int> Sprites(TestGame game)
    {
        BladedWeapon view = Assert.Single(game.Runtime.Scenes.FindAll<BladedWeapon>(), w => w.SceneObject.ActiveInHierarchy && w.Transform.Position.X == 0.5f);
        SpriteRenderer[] sprites = view.Sprites();
        Assert.NotEmpty(sprites);
        return sprites.Select(s => (int)s.Color.A);
    }
}
