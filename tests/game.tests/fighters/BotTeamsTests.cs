/*
 * Checks how bots pick and throw at targets in a match of two a side. The constructor shortens the
 * bot timers, starts the marionette and bot systems and puts a recording hook behind them, so a
 * throw the bots raise is seen in the same pass. The hook fills one shared list of releases with
 * thrower, target and direction; the throwing tests run the match for some seconds and then judge
 * that list.
 */
using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>Two a side: YOU and a bot on the left; two remote players on the right, a bot standing in for each.</summary>
public sealed class BotTeamsTests : IDisposable
{
    private static readonly MatchRoster s_twoASide = MatchRoster.FromMembers([
        new RosterMember("id-me", "me", 0, true),
        new RosterMember("id-ann", "ANN", 1, false),
        new RosterMember("id-bob", "BOB", 1, false),
    ]);

    private readonly FightersFixture m_f = new(seed: 5, s_twoASide);
    private readonly PassHook m_after = new();
    private readonly List<(EcsEntity Thrower, EcsEntity Target, Vector2 Direction)> m_releases = new();

    public BotTeamsTests()
    {
        BotsConfig bots = m_f.Config.bots;
        // With a wait of at most 0.3 s and an aim of at most 0.4 s, the two timers of one throw
        // add up to 0.7 s at most, so the runs below hold plenty of throws.
        bots.evasionTimer = new MinMaxValue { min = 0.2f, max = 0.4f };
        bots.aimingTimer = new MinMaxValue { min = 0.2f, max = 0.4f };
        bots.attackTimer = new MinMaxValue { min = 0.1f, max = 0.3f };
        bots.throwForce = new MinMaxValue { min = 0.6f, max = 0.9f };
        bots.aimSpread = new MinMaxValue { min = 0f, max = 1f };
        m_after.OnRun = () =>
        {
            foreach (EcsEntity fighter in m_f.World.GetFilter<EcsFilter<CBot, OnWeaponThrown>>())
            {
                // The target is noted at the moment of release, since the bot may choose another
                // for its next throw.
                m_releases.Add((fighter, fighter.Get<CBot>().target, fighter.Get<OnWeaponThrown>().direction));
            }
        };
        m_f.Start(new SMarionette(), new SBots(), m_after);
        m_f.Frames(1);
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void EveryFighterButTheLocalOneIsABotAndRemotePlayersKeepTheirNamesAndIds()
    {
        var seen = new List<string>();
        foreach (StageSide side in new[] { StageSide.Left, StageSide.Right })
        {
            for (int slot = 0; slot < 2; slot++)
            {
                CPlayer player = m_f.Fighter(side, slot).Get<CPlayer>();
                // A fighter without a user id shows as YOU or, under any other name, as pool; one
                // with an id shows both, such as ANN/id-ann.
                seen.Add($"{side} {slot} {(m_f.Fighter(side, slot).Has<CBot>() ? "bot" : "local")} {(player.userId == null ? player.name == "YOU" ? "YOU" : "pool" : player.name + "/" + player.userId)}");
            }
        }
        Assert.Equal(["Left 0 local YOU", "Left 1 bot pool", "Right 0 bot ANN/id-ann", "Right 1 bot BOB/id-bob"], seen);
        Assert.Contains(m_f.Fighter(StageSide.Left, 1).Get<CPlayer>().name, PlayerNames.All);
        // Ids alternate between the sides, slot by slot: left 0 is 1, right 0 is 2, left 1 is 3,
        // right 1 is 4.
        Assert.Equal([1, 2, 3, 4], new[] { (StageSide.Left, 0), (StageSide.Right, 0), (StageSide.Left, 1), (StageSide.Right, 1) }.Select(f => m_f.Fighter(f.Item1, f.Item2).Get<CPlayer>().id));
    }

    [Fact]
    public void BotsThrowAtLivingOpponentsOfTheOtherSideOnlyAndTowardsThem()
    {
        m_f.Seconds(30f);

        Assert.True(m_releases.Count >= 30, $"only {m_releases.Count} releases");
        foreach ((EcsEntity thrower, EcsEntity target, Vector2 direction) in m_releases)
        {
            Assert.True(target.IsAlive);
            Assert.NotEqual(thrower.Get<CPlayer>().side, target.Get<CPlayer>().side);
            // Positive when the target stands to the right; a bot on the right throwing left gets
            // a negative distance and must have a negative x direction.
            float towards = target.Get<CMarionette>().currentX - thrower.Get<CMarionette>().currentX;
            Assert.Equal(MathF.Sign(towards), MathF.Sign(direction.X));
        }
        // Each bot spreads its throws over both of its opponents.
        foreach (IGrouping<EcsEntity, (EcsEntity Thrower, EcsEntity Target, Vector2 Direction)> bot in m_releases.GroupBy(r => r.Thrower))
        {
            Assert.Equal(2, bot.Select(r => r.Target).Distinct().Count());
        }
        Assert.Equal(3, m_releases.Select(r => r.Thrower).Distinct().Count());
    }

    [Fact]
    public void AFallenOpponentIsNoLongerThrownAt()
    {
        EcsEntity fallen = m_f.Fighter(StageSide.Right, 0);
        // Get adds the component when it is missing, so this call alone marks the fighter as dead.
        fallen.Get<CDead>();

        m_f.Seconds(20f);

        List<EcsEntity> byLeftBot = [.. m_releases.Where(r => r.Thrower == m_f.Fighter(StageSide.Left, 1)).Select(r => r.Target)];
        Assert.True(byLeftBot.Count >= 5, $"only {byLeftBot.Count} releases");
        Assert.All(byLeftBot, target => Assert.Equal(m_f.Fighter(StageSide.Right, 1), target));
        // A fallen bot throws no more.
        Assert.DoesNotContain(m_releases, r => r.Thrower == fallen);
    }

    [Fact]
    public void AFighterHandedToABotMidMatchStartsFightingTheOtherSide()
    {
        // The way a player who leaves is taken over: here the local fighter, which no bot steered so far.
        EcsEntity you = m_f.Fighter(StageSide.Left, 0);
        m_f.Seconds(3f);
        Assert.DoesNotContain(m_releases, r => r.Thrower == you);

        BotTakeOver.Apply(you, m_f.Runtime.Random);
        CBot bot = you.Get<CBot>();
        // The takeover gives a first wait of 1 to 2 s, not the 0.1 to 0.3 s set above; with an aim
        // of up to 0.4 s, the 5 s run leaves time for a throw.
        Assert.InRange(bot.attackTimer, 1f, 2f);
        Assert.InRange(bot.evasionTimer, 0.5f, 1f);
        Assert.False(bot.isAiming);
        m_f.Seconds(5f);

        List<(EcsEntity Thrower, EcsEntity Target, Vector2 Direction)> own = [.. m_releases.Where(r => r.Thrower == you)];
        Assert.NotEmpty(own);
        Assert.All(own, r => Assert.Equal(StageSide.Right, r.Target.Get<CPlayer>().side));
        Assert.All(own, r => Assert.True(r.Direction.X > 0f));
    }
}
