/*
 * Checks where the marionette system plants a fighter's feet and when it makes one step. The first
 * frame runs the set-up, which sets the foot and torso targets; tests move the targets or change
 * the config after it, then run more passes. A step is due when the standing point leaves the span
 * between the feet, widened or narrowed by a threshold. Most checks read the joint targets, and
 * one lets the physics carry the foot there.
 */
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;
using static Game.Tests.FightersFixture;

namespace Game.Tests;

public sealed class SMarionetteTests : IDisposable
{
    private readonly FightersFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void SetUpPlantsFeetAroundTheRootsStandingPointByWorldXWhateverTheFacing()
    {
        // Shifts the body alone by 0.4; the expected X stays at LocalX because the root, not the
        // body, gives the standing point.
        m_f.Local.physics.body.Transform.Position += new Vector3(0.4f, 0f, 0f);
        m_f.Start(new SMarionette());
        m_f.Frames(1);

        foreach ((EcsEntity player, float x) in new[] { (m_f.LocalEntity, LocalX), (m_f.BotEntity, BotX) })
        {
            CMarionette marionette = player.Get<CMarionette>();
            Assert.Equal(x, marionette.currentX);
            // The left foot goes to the smaller world X for the bot too, although its rig is
            // mirrored.
            Assert.Equal(new Vector2(x - 0.33f, -0.3f), marionette.leftLeg.footTargetJoint.Target);
            Assert.Equal(new Vector2(x + 0.33f, -0.3f), marionette.rightLeg.footTargetJoint.Target);
            Assert.Equal(new Vector2(x, 1.9f), marionette.bodyTargetJoint.Target);
        }
    }

    // Foot targets and the expected ones after a pass are given relative to the standing point.
    [Theory]
    [InlineData(0f, -0.33f, 0.33f, -0.33f, 0.33f)] // inside the span: no step
    [InlineData(-0.5f, -0.33f, 0.33f, -0.33f, 0.66f)] // the shrunk span misses the standing point: the tie goes to the right foot
    [InlineData(0f, -1f, -0.5f, 0.66f, -0.5f)] // both feet behind on the left: the farther one steps past
    [InlineData(0f, 0.5f, 1.2f, 0.5f, -0.66f)] // both feet on the right: the farther one steps to the left
    [InlineData(0f, -0.9f, 0f, -0.66f, 0f)] // standing on the edge of the span counts as outside; not beyond it: the step goes left
    [InlineData(0.2f, -0.6f, -0.1f, -0.6f, -0.1f)] // a positive threshold tolerates leaving the span by that much
    public void FootStepsOneStrideWhenTheStandingPointLeavesTheSpanOfTheFeet(float threshold, float left, float right, float expectedLeft, float expectedRight)
    {
        // The threshold widens the span on both sides. With 0.2, feet at -0.6 and -0.1 reach to
        // 0.1, so the standing point at 0 is inside; with -0.5, feet at -0.33 and 0.33 leave it
        // outside.
        m_f.Config.controls.movingStartThreshold = threshold;
        m_f.Start(new SMarionette());
        m_f.Frames(1);
        CMarionette marionette = m_f.LocalEntity.Get<CMarionette>();
        // Moved only after the first frame, since set-up plants the feet itself. The component is
        // a copy, but it refers to the real joints, so setting Target takes effect.
        marionette.leftLeg.footTargetJoint.Target = new Vector2(LocalX + left, -0.3f);
        marionette.rightLeg.footTargetJoint.Target = new Vector2(LocalX + right, -0.3f);

        m_f.Frames(1);

        // A step lands 0.66 from the standing point, twice the planting distance, wherever the
        // foot was before.
        Near(LocalX + expectedLeft, marionette.leftLeg.footTargetJoint.Target.X, 1e-4f);
        Near(LocalX + expectedRight, marionette.rightLeg.footTargetJoint.Target.X, 1e-4f);
        Assert.Equal(-0.3f, marionette.leftLeg.footTargetJoint.Target.Y);
        Assert.Equal(-0.3f, marionette.rightLeg.footTargetJoint.Target.Y);
    }

    [Fact]
    public void FeetAsPlacedAtSetUpNeverStep()
    {
        m_f.Start(new SMarionette(), new SLocalPlayerMovementControls());
        // The stick pulls only the torso; the standing point stays between the feet, so no step
        // falls due.
        m_f.Joystick.SetAxesForTesting(new Vector2(1f, -1f));

        m_f.Seconds(2f);

        CMarionette marionette = m_f.LocalEntity.Get<CMarionette>();
        Assert.Equal(new Vector2(LocalX - 0.33f, -0.3f), marionette.leftLeg.footTargetJoint.Target);
        Assert.Equal(new Vector2(LocalX + 0.33f, -0.3f), marionette.rightLeg.footTargetJoint.Target);
    }

    [Fact]
    public void SteppedFootIsCarriedPastTheOtherLegToItsNewPlace()
    {
        m_f.Start(new SMarionette());
        m_f.Frames(1);
        TargetJoint2D left = m_f.Local.physics.foot1TargetJoint;
        TargetJoint2D right = m_f.Local.physics.foot2TargetJoint;
        // Both feet are now left of the standing point and the left one is farther, so it must
        // pass the right one to reach +0.66.
        left.Target = new Vector2(LocalX - 1f, -0.3f);
        right.Target = new Vector2(LocalX - 0.5f, -0.3f);

        m_f.Seconds(2f);

        Assert.Equal(new Vector2(LocalX + 0.66f, -0.3f), left.Target);
        Assert.Equal(new Vector2(LocalX - 0.5f, -0.3f), right.Target);
        // The target jumps at once, but the foot itself is pulled there by the joint, hence the
        // two seconds and the tolerance.
        Near(left.Target, Planar(left.Transform.Position), 0.05f);
        Near(right.Target, Planar(right.Transform.Position), 0.05f);
    }

    /// <summary>
    /// The conditions that must each keep a fighter from stepping even when a step is due.
    /// </summary>
    public enum Stopped
    {
        TorsoPullDisabled,
        SteppingFootDisabled,
        Dead,
    }

    [Theory]
    [InlineData(Stopped.TorsoPullDisabled)]
    [InlineData(Stopped.SteppingFootDisabled)]
    [InlineData(Stopped.Dead)]
    public void FighterThatFellOrLostTheSteppingFootNeverSteps(Stopped why)
    {
        m_f.Start(new SMarionette());
        m_f.Frames(1);
        // A step is now due for both fighters, as 0.33 - 0.5 lies left of the standing point. The
        // bot shares this config and serves as the control at the end.
        m_f.Config.controls.movingStartThreshold = -0.5f;
        PlayerPhysics physics = m_f.Local.physics;
        switch (why)
        {
            case Stopped.TorsoPullDisabled:
                physics.bodyTargetJoint.Enabled = false;
                break;
            case Stopped.SteppingFootDisabled:
                // With the feet equally far away, the tie goes to the right foot, so this is the
                // joint whose loss matters.
                physics.foot2TargetJoint.Enabled = false;
                break;
            case Stopped.Dead:
                m_f.LocalEntity.Get<CDead>();
                break;
        }

        m_f.Frames(3);

        Assert.Equal(LocalX + 0.33f, physics.foot2TargetJoint.Target.X);
        Assert.Equal(LocalX - 0.33f, physics.foot1TargetJoint.Target.X);
        // The bot still stands and steps.
        Assert.NotEqual(BotX + 0.33f, m_f.Bot.physics.foot2TargetJoint.Target.X);
    }
}
