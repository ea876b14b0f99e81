/*
 * Runs the bot system pass by pass and checks its aiming, throwing, evading and timers. The
 * constructor sets the timer and force ranges, then starts a chain in which one hook runs before
 * SBots and one after it. The first hook plants events for SBots to react to; the second records,
 * one entry per pass, whether the bot carries an aim or a release. Tests add their own probes to
 * the second hook or change the config and the CBot state, then advance frames and read the
 * results.
 */
using Engine.Ecs;
using Microsoft.Xna.Framework;
using static Game.Tests.FightersFixture;

namespace Game.Tests;

public sealed class SBotsTests : IDisposable
{
    private readonly FightersFixture m_f = new();
    private readonly PassHook m_before = new();
    private readonly PassHook m_after = new();
    private readonly List<(bool Aiming, bool Thrown)> m_events = new();

    public SBotsTests()
    {
        BotsConfig bots = m_f.Config.bots;
        bots.evasionTimer = new MinMaxValue { min = 0.2f, max = 0.4f };
        bots.aimingTimer = new MinMaxValue { min = 0.3f, max = 0.6f };
        bots.attackTimer = new MinMaxValue { min = 0.2f, max = 0.5f };
        bots.throwForce = new MinMaxValue { min = 0.6f, max = 0.9f };
        // Assigned before Start, which works because Bot is looked up only when a pass runs. Tests
        // add further probes with +=, so this recorder stays in place and runs first.
        m_after.OnRun = () => m_events.Add((Bot.Has<OnWeaponAiming>(), Bot.Has<OnWeaponThrown>()));
        m_f.Start(new SMarionette(), m_before, new SBots(), m_after);
    }

    public void Dispose() => m_f.Dispose();

    private EcsEntity Bot => m_f.BotEntity;

    [Fact]
    public void BotAlternatesWaitingAndAimingAndReleasesTheThrowJustDrawn()
    {
        var releases = new List<(OnWeaponThrown Release, CBot Bot)>();
        var aims = new List<(OnWeaponAiming Aim, CBot Bot)>();
        m_after.OnRun += () =>
        {
            if (Bot.Has<OnWeaponThrown>()) releases.Add((Bot.Get<OnWeaponThrown>(), Bot.Get<CBot>()));
            if (Bot.Has<OnWeaponAiming>()) aims.Add((Bot.Get<OnWeaponAiming>(), Bot.Get<CBot>()));
        };

        // The longest aim plus wait is 0.6 + 0.5 = 1.1 s, so even after a first wait of 2 s about
        // 16 cycles fit, well over the 10 required.
        m_f.Seconds(20f);

        Assert.True(releases.Count >= 10, $"only {releases.Count} releases");
        // Every aiming phase ends with one release, and aims and releases never share a pass.
        Assert.DoesNotContain((true, true), m_events);
        // Pairs each pass with the next and counts the changes from aiming to not aiming. A phase
        // still open when the run ends is not counted, which matches its missing release.
        int phases = m_events.Zip(m_events.Skip(1)).Count(pair => pair.First.Aiming && !pair.Second.Aiming);
        Assert.Equal(phases, releases.Count);
        Assert.All(releases, r => Assert.False(r.Bot.isAiming));
        // The release must carry the values still held in CBot; a redraw at the moment of throwing
        // would make the two differ.
        Assert.All(releases, r => Assert.Equal((r.Bot.throwForce, r.Bot.throwDirection), (r.Release.force, r.Release.direction)));
        Assert.All(aims, a => Assert.Equal((a.Bot.throwForce, a.Bot.throwDirection), (a.Aim.force, a.Aim.direction)));
        // The first aim waits for the attack timer drawn at set-up, 1 to 2 seconds.
        int firstAim = m_events.FindIndex(e => e.Aiming);
        // At 60 passes a second, 1 to 2 s is index 60 to 120, with one pass of slack at each end.
        Assert.InRange(firstAim, 59, 121);
    }

    [Fact]
    public void AimsPointLeftBetweenSlightlyBelowAndWellAboveTheHorizontalWithDrawnForce()
    {
        var directions = new List<Vector2>();
        var forces = new List<float>();
        m_after.OnRun += () =>
        {
            // Get attaches a missing component, which is how these tests send events, so Has must
            // be asked first.
            if (!Bot.Has<OnWeaponAiming>()) return;
            directions.Add(Bot.Get<OnWeaponAiming>().direction);
            forces.Add(Bot.Get<OnWeaponAiming>().force);
        };

        m_f.Seconds(30f);

        // Negating X measures the angle from straight left, positive upwards: direction (-1, 0.5)
        // gives 26.57 degrees and (-1, -0.2) gives -11.31, the two limits checked below.
        List<float> elevations = directions.Select(d => MathHelper.ToDegrees(MathF.Atan2(d.Y, -d.X))).ToList();
        Assert.All(directions, d => Near(1f, d.Length(), 1e-4f));
        Assert.All(directions, d => Assert.True(d.X < 0f));
        Assert.All(elevations, e => Assert.InRange(e, -11.31f - 1e-3f, 26.57f + 1e-3f));
        // A constant direction would satisfy the range check, so the draws must also spread
        // towards both ends.
        Assert.True(elevations.Min() < -5f && elevations.Max() > 20f, "the draws do not cover the range");
        Assert.All(forces, force => Assert.InRange(force, 0.6f, 0.9f));
    }

    [Fact]
    public void EvasionMovesTheTorsoByTheDrawnOffsetOnItsTimer()
    {
        var offsets = new HashSet<Vector2>();
        m_after.OnRun += () =>
        {
            CBot bot = Bot.Get<CBot>();
            // The set grows only when a new offset is drawn, so its size is the number of distinct
            // moves plus the zero offset held before the first one.
            offsets.Add(bot.input);
            Near(new Vector2(BotX, 1.9f) + bot.input + Sway(), m_f.Bot.physics.bodyTargetJoint.Target, 1e-4f);
            Assert.InRange(bot.input.X, -1f, 1f);
            Assert.InRange(bot.input.Y, -1f, 1f);
        };

        // At the slowest, 5 s remain after the first move and give 12 more at 0.4 s; at the
        // fastest, 5.5 s give 27 at 0.2 s.
        m_f.Seconds(6f);

        // A move every 0.2 to 0.4 s after the first, which comes 0.5 to 1 s in.
        Assert.InRange(offsets.Count, 12, 30);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SwitchedOffEvasionOrThrowsStayOff(bool evasion, bool throws)
    {
        m_f.Config.bots.enableEvasion = evasion;
        m_f.Config.bots.enableThrows = throws;
        var offsets = new HashSet<Vector2>();
        m_after.OnRun += () => offsets.Add(Bot.Get<CBot>().input);

        m_f.Seconds(8f);

        Assert.Equal(throws, m_events.Any(e => e.Aiming));
        Assert.Equal(throws, m_events.Any(e => e.Thrown));
        // One distinct offset means the bot never moved from its start, so evasion shows as more
        // than one.
        Assert.Equal(evasion, offsets.Count > 1);
        if (!evasion) Assert.Equal(Vector2.Zero, Assert.Single(offsets));
    }

    /// <summary>
    /// The two components on the local player's entity that SBots must each treat as an attack.
    /// </summary>
    public enum Attack
    {
        Release,
        Throw,
    }

    [Theory]
    [InlineData(Attack.Release)]
    [InlineData(Attack.Throw)]
    public void LocalPlayersReleaseOrThrowMakesTheBotDodgeInThatPass(Attack attack)
    {
        m_f.Frames(1);
        // Taken by ref so that the timer is written into the stored component and not into a copy.
        ref CBot bot = ref Bot.Get<CBot>();
        // A timer of 100 s can't run out in one frame, so a changed offset can only come from the
        // attack.
        bot.evasionTimer = 100f;
        Vector2 before = bot.input;
        m_before.OnRun = () =>
        {
            if (attack == Attack.Release) m_f.LocalEntity.Get<OnWeaponThrown>();
            else m_f.LocalEntity.Get<OnPerformWeaponThrow>();
        };

        m_f.Frames(1);

        CBot after = Bot.Get<CBot>();
        Assert.NotEqual(before, after.input);
        // The dodge also restarts the evasion timer from the configured range, replacing the 100.
        Assert.InRange(after.evasionTimer, 0.2f, 0.4f);
    }

    [Fact]
    public void BotsOwnReleaseIsNoAttackOnItself()
    {
        m_f.Frames(1);
        // With the timer out of reach, the offset stays at its initial zero unless the bot reacts
        // to its own release.
        Bot.Get<CBot>().evasionTimer = 100f;
        m_before.OnRun = () => Bot.Get<OnWeaponThrown>();

        m_f.Frames(1);

        Assert.Equal(Vector2.Zero, Bot.Get<CBot>().input);
    }

    [Fact]
    public void PausedMatchStopsTheTimersButTheTorsoKeepsSwaying()
    {
        m_f.Frames(1);
        // A CGamePaused component on any entity pauses the match; it needs no link to the
        // fighters.
        m_f.World.NewEntity().Get<CGamePaused>();
        CBot before = Bot.Get<CBot>();

        m_f.Seconds(3f);

        // Compares the whole component, so timers, aiming state, offset and drawn throw must all
        // be unchanged.
        Assert.Equal(before, Bot.Get<CBot>());
        Assert.DoesNotContain(m_events.Skip(1), e => e.Aiming || e.Thrown);
        Near(new Vector2(BotX, 1.9f) + Sway(), m_f.Bot.physics.bodyTargetJoint.Target, 1e-4f);
    }

    [Fact]
    public void DeadBotSendsNothingMoreAndItsTimersStop()
    {
        m_f.Frames(1);
        Bot.Get<CDead>();
        CBot before = Bot.Get<CBot>();

        // Four seconds exceed the longest first wait of 2 s, so a living bot would have aimed by
        // now.
        m_f.Seconds(4f);

        Assert.Equal(before, Bot.Get<CBot>());
        Assert.DoesNotContain(m_events, e => e.Aiming || e.Thrown);
    }

    [Fact]
    public void TimersRunOnScaledGameTime()
    {
        m_f.Frames(1);
        m_f.Runtime.Clock.TimeScale = 0.2f;
        ref CBot bot = ref Bot.Get<CBot>();
        bot.attackTimer = 50f;
        bot.evasionTimer = 50f;

        // Sixty frames are 1 s of real time and, at scale 0.2, 0.2 s of game time; that is what
        // each timer must lose.
        m_f.Frames(60);

        CBot after = Bot.Get<CBot>();
        Near(50f - 0.2f, after.attackTimer, 1e-3f);
        Near(50f - 0.2f, after.evasionTimer, 1e-3f);
    }

    [Fact]
    public void EachTimerActsAtMostOncePerPassHoweverLongTheFrame()
    {
        // Equal minimum and maximum make each draw exactly 0.1, so the sequence can be predicted.
        m_f.Config.bots.evasionTimer = new MinMaxValue { min = 0.1f, max = 0.1f };
        m_f.Config.bots.aimingTimer = new MinMaxValue { min = 0.1f, max = 0.1f };
        m_f.Config.bots.attackTimer = new MinMaxValue { min = 0.1f, max = 0.1f };
        m_f.Frames(1);
        ref CBot bot = ref Bot.Get<CBot>();
        (bot.attackTimer, bot.evasionTimer) = (0.05f, 0.05f);

        for (int pass = 0; pass < 4; pass++) m_f.Runtime.Step(1f);

        // Aim, release, aim, release: one flip per pass.
        Assert.Equal([(true, false), (false, true), (true, false), (false, true)], m_events.Skip(1));
        // Exactly 0.1 shows that the timer restarts in full and does not carry over the time by
        // which the long frame overshot it.
        Assert.Equal(0.1f, Bot.Get<CBot>().evasionTimer);
    }

    [Fact]
    public void ZeroTimersAimInOnePassAndReleaseInTheNext()
    {
        m_f.Config.bots.aimingTimer = new MinMaxValue { min = 0f, max = 0f };
        m_f.Config.bots.attackTimer = new MinMaxValue { min = 0f, max = 0f };
        m_f.Frames(1);
        // The first attack timer was drawn at set-up from a range of its own, 1 to 2 s, so the
        // zero config doesn't reach it and it is cleared by hand.
        Bot.Get<CBot>().attackTimer = 0f;

        m_f.Frames(6);

        Assert.Equal([(true, false), (false, true), (true, false), (false, true), (true, false), (false, true)], m_events.Skip(1));
    }

    /// <summary>
    /// Recomputes the sway expected at this moment: a point on a circle of radius randomMovement,
    /// starting at the top. The angle follows real time, so it must be read in the same pass as the
    /// joint target it is compared with.
    /// </summary>
    private Vector2 Sway()
    {
        float angle = m_f.Runtime.Clock.RealtimeSinceStartup * m_f.Config.controls.randomMovementSpeed;
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * m_f.Config.controls.randomMovement;
    }
}
