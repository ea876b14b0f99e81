using Engine.Core;
using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class BotLevelTests
{
    // Nothing listens here: the match needs no room service.
    private const string NoService = "http://127.0.0.1:9";
    private static readonly Vector2 s_lowThrow = Vector2.Normalize(new Vector2(-5f, -1f));
    private static readonly Vector2 s_highThrow = Vector2.Normalize(new Vector2(-2f, 1f));

    private static bool Within(float value, MinMaxValue range) => value >= range.min - 1e-4f && value <= range.max + 1e-4f;

    /// <summary>The share of the way from the highest throw (0) to the lowest (1) that <paramref name="direction"/> was drawn at.</summary>
    /// <summary>
    /// Where <paramref name="direction"/> lies between the highest throw (0) and the lowest (1), by angle: the angle
    /// follows the share the bot draws monotonically, though not linearly. Taken on the reversed directions, which
    /// point right, so that no angle wraps round.
    /// </summary>
    private static float AngleShare(Vector2 direction) => (Angle(direction) - Angle(s_highThrow)) / (Angle(s_lowThrow) - Angle(s_highThrow));

    private static float Angle(Vector2 direction) => MathF.Atan2(-direction.Y, -direction.X);

    private static float AngleShare(float r) => AngleShare(Vector2.Normalize(r * s_lowThrow + (1f - r) * s_highThrow));

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void TheLevelsTimersThrowForceAndAimReachTheBot(Difficulty difficulty)
    {
        using var game = new TestGame(NoService, "Kid");
        game.Runtime.Subsystem<PlayerProgress>().RunDifficulty = difficulty;
        SimulationConfig shipped = SimulationConfig.Load(game.Runtime);
        BotLevel level = difficulty switch { Difficulty.Easy => shipped.bots.easy!, Difficulty.Hard => shipped.bots.hard!, _ => shipped.bots };
        game.Open("LevelDefault");
        for (int i = 0; i < 10; i++) game.Step();
        game.Tap("Pre-fight Play Button");

        EcsEntity bot = game.Runtime.Scenes.FindFirst<GameSimulation>()!.levelSetup.enemyPlayer.GetComponent<EcsEntityLink>()!.entity;
        var waits = new List<float>();
        var aims = new List<float>();
        var forces = new List<float>();
        var spreads = new List<float>();
        bool aiming = false;
        for (int frame = 0; frame < 60 * 30 && bot.IsAlive && !bot.Has<CDead>(); frame++)
        {
            game.Step();
            CBot b = bot.Get<CBot>();
            if (b.isAiming == aiming) continue;
            // The pass that turned the phase drew its timer, force and direction.
            aiming = b.isAiming;
            (aiming ? aims : waits).Add(b.attackTimer);
            forces.Add(b.throwForce);
            spreads.Add(AngleShare(b.throwDirection));
        }

        Assert.True(forces.Count >= 6, $"the bot drew only {forces.Count} times");
        var spreadRange = new MinMaxValue { min = AngleShare(level.aimSpread.min), max = AngleShare(level.aimSpread.max) };
        Assert.All(forces, f => Assert.True(Within(f, level.throwForce), $"force {f} outside {level.throwForce.min}..{level.throwForce.max}"));
        Assert.All(aims, t => Assert.True(Within(t, level.aimingTimer), $"aim of {t} s"));
        // A wait is drawn, then this pass's time is taken off it already.
        Assert.All(waits, t => Assert.True(Within(t + game.Runtime.Clock.DeltaTime, level.attackTimer) || Within(t, level.attackTimer), $"wait of {t} s"));
        Assert.All(spreads, s => Assert.True(Within(s, spreadRange), $"aim at {s} outside {spreadRange.min}..{spreadRange.max}"));
    }

    [Fact]
    public void EasyAndHardDifferFromNormalInTheShippedAsset()
    {
        using var game = new TestGame(NoService, "Kid");
        BotsConfig bots = SimulationConfig.Load(game.Runtime).bots;
        string Show(BotLevel l) => string.Join(" ", new[] { l.evasionTimer, l.aimingTimer, l.attackTimer, l.throwForce, l.aimSpread }.Select(r => $"{r.min}-{r.max}"));

        Assert.NotNull(bots.easy);
        Assert.NotNull(bots.hard);
        Assert.NotEqual(Show(bots), Show(bots.easy!));
        Assert.NotEqual(Show(bots), Show(bots.hard!));
        Assert.NotEqual(Show(bots.easy!), Show(bots.hard!));
        Assert.Empty(game.Errors);
    }
}
