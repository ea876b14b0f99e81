/*
 * Checks how hits and deaths slow the match clock along a curve that is read in real time. The
 * fixture sets 2 s for a hit and 4 s for a death. The tests trigger them with HitAtNextPass or a
 * CDead marker, run frames and compare Clock.TimeScale with Curve or with the normal pace of 1.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class SlowMotionTests : IDisposable
{
    // The fixture's curve runs linearly from 0.2 to 1 over [0, 1].
    private static float Curve(float t) => 0.2f + 0.8f * t;

    private readonly MatchFixture m_f = new();
    private readonly EcsEntity m_you;
    private readonly EcsEntity m_bot;

    public SlowMotionTests()
    {
        // The world exists only once the first frame has started the simulation, so the fighters
        // come after it.
        m_f.Frames();
        m_you = m_f.AddFighter(1, "YOU");
        m_bot = m_f.AddFighter(2, "Grumpy Gus");
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void HitSlowsTheClockFromTheNextFrameAlongTheCurveInRealTime()
    {
        m_f.HitAtNextPass(m_bot, 10f);
        m_f.Frames();
        Assert.Equal(1f, m_f.Clock.TimeScale);

        m_f.Frames(30);

        // 0.5 s of real time into a 2 s slow motion reads the curve at a quarter of its length.
        Assert.Equal(Curve(0.25f), m_f.Clock.TimeScale, 3);
        Assert.Equal(HeadlessHost.FrameSeconds, m_f.Clock.UnscaledDeltaTime, 5);
        Assert.True(m_f.Clock.DeltaTime < m_f.Clock.UnscaledDeltaTime);
    }

    [Fact]
    public void SlowMotionEndsAfterItsRealDurationWithTheScaleExactlyOne()
    {
        m_f.HitAtNextPass(m_you, 10f);
        m_f.Frames();

        m_f.Seconds(1.95f);
        // 1.95 s of 2 s is 0.975 of the curve, a scale of about 0.98, which lies between
        // Curve(0.9) = 0.92 and 1.
        Assert.True(m_f.Clock.TimeScale > Curve(0.9f));
        Assert.True(m_f.Clock.TimeScale < 1f);

        m_f.Seconds(0.1f);
        Assert.Equal(1f, m_f.Clock.TimeScale);
    }

    [Fact]
    public void HitsDoNotSlowTheClockWhenSwitchedOffButTheKillStillDoes()
    {
        m_f.Config.general.onHitSlowMotionEnabled = false;
        m_f.HitAtNextPass(m_bot, 10f);
        m_f.Frames(5);
        Assert.Equal(1f, m_f.Clock.TimeScale);

        // The switch covers hits only, so a death must still slow the clock.
        m_bot.Get<CDead>();
        m_f.Frames(2);

        Assert.True(m_f.Clock.TimeScale < 1f);
    }

    [Fact]
    public void HitDuringTheDeathSlowMotionWindsTheCurveBackButKeepsItsLength()
    {
        m_bot.Get<CDead>();
        m_f.Frames();
        m_f.Seconds(3.5f);
        Assert.Equal(Curve(3.5f / 4f), m_f.Clock.TimeScale, 2);

        // Half a second was left: the hit raises it to 2 s, read against the death's 4 s.
        m_f.HitAtNextPass(m_bot, 10f);
        m_f.Frames(2);

        // The scale falls from about 0.9 back to Curve(0.5) = 0.6. A hit that started a slow
        // motion of its own would be near 0.2 here.
        Assert.Equal(Curve((4f - 2f) / 4f), m_f.Clock.TimeScale, 2);
    }

    [Fact]
    public void LeavingTheMatchWhileTheClockIsSlowedRestoresItsPace()
    {
        m_f.HitAtNextPass(m_bot, 10f);
        m_f.Frames(10);
        Assert.True(m_f.Clock.TimeScale < 1f);

        m_f.Simulation.SceneObject.Destroy();
        // The frame lets the destruction take effect before the scale is read.
        m_f.Frames();

        Assert.Equal(1f, m_f.Clock.TimeScale);
    }

    [Fact]
    public void WithoutAnAuthoredCurveTheClockKeepsItsPace()
    {
        // Without a curve there is no scale to read, so a hit must leave the clock alone and log
        // no error.
        m_f.Config.general.slowMotionCurve = null;
        m_f.HitAtNextPass(m_bot, 10f);

        m_f.Frames(10);

        Assert.Equal(1f, m_f.Clock.TimeScale);
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }
}
