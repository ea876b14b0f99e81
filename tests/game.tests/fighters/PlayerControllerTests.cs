/*
 * Pins down when a fighter's throwing hand counts as high, when it may throw, and how flipping a
 * fighter mirrors its hinge limits. The hand tests use a minimal one-arm fighter whose shoulder
 * stays at angle 0, so the expected results follow from the limits alone. They run two frames
 * before reading angles or positions, then call the controller directly. The flip test builds the
 * full rig instead and needs no frames, since it compares joint settings only.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class PlayerControllerTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new run, serves each test case; no arm or joint carries over to the
    /// next.
    /// </summary>
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    // The shoulder rests at angle 0 (a weightless arm that nothing moves), so the limits place the threshold around it.
    [Theory]
    [InlineData(false, 0.7f, -80f, 30f, false)] // threshold -47: the arm is above it
    [InlineData(false, 0.7f, -10f, 100f, true)] // threshold 23
    [InlineData(false, 0.95f, -10f, 100f, false)] // threshold -4.5
    [InlineData(true, 0.7f, -80f, 30f, true)] // s = 0.3, threshold -3: true from -3 up
    [InlineData(true, 0.7f, -30f, 80f, false)] // threshold 47
    [InlineData(true, 0.95f, -100f, 10f, false)] // s = 0.05, threshold 4.5
    public void HandIsHighComparesTheShoulderAngleWithTheSplitOfItsLimits(bool flipped, float split, float min, float max, bool expected)
    {
        (PlayerController fighter, HingeJoint2D shoulder) = OneArmFighter(flipped);
        // The threshold is max - s * (max - min), where s is the split, or 1 - split when flipped.
        // For -80 to 30 and a split of 0.7 that is 30 - 77 = -47, and angle 0 is not below it.
        // Each range here contains 0, so the limits do not push the arm.
        shoulder.Limits = new JointAngleLimits2D(min, max);
        m_f.Frames(2);

        Assert.Equal(0f, shoulder.JointAngle, 3);
        Assert.Equal(expected, fighter.HandIsHigh(shoulder, split));
    }

    // A split of 1 puts the threshold on the lower limit (on the upper one when flipped), so it can sit exactly on the angle.
    [Theory]
    [InlineData(false, 0f, false)] // on the threshold: not below it
    [InlineData(false, 0.01f, true)]
    [InlineData(true, 0f, true)] // flipped: the threshold itself counts as high
    [InlineData(true, 0.01f, false)]
    public void HandIsHighIsStrictlyBelowTheThresholdAndFromItUpwardsWhenFlipped(bool flipped, float thresholdAboveAngle, bool expected)
    {
        (PlayerController fighter, HingeJoint2D shoulder) = OneArmFighter(flipped);
        m_f.Frames(2);
        // Built from the measured angle rather than from 0, so a tiny drift in the simulation
        // cannot tip the exact-equality cases.
        float threshold = shoulder.JointAngle + thresholdAboveAngle;

        // Set after the last frame on purpose: with an offset of 0.01 the angle can lie outside
        // the new limits, and another physics step could push the arm back within them.
        shoulder.Limits = flipped ? new JointAngleLimits2D(threshold - 100f, threshold) : new JointAngleLimits2D(threshold, threshold + 100f);

        Assert.Equal(expected, fighter.HandIsHigh(shoulder, 1f));
    }

    [Theory]
    [InlineData(-0.001f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    public void HandCanThrowOnlyWhileTheWeaponPointIsCloserThanTheMinimumDistance(float beyondMinimum, bool expected)
    {
        (PlayerController fighter, HingeJoint2D shoulder) = OneArmFighter(flipped: false);
        // With the split of 0.7 set below, the threshold is 100 - 77 = 23, so the arm is high and
        // only the distance decides the outcome.
        shoulder.Limits = new JointAngleLimits2D(-10f, 100f);
        m_f.Frames(2);
        PlayerPhysics physics = fighter.physics;
        physics.aimingAngleSplit = 0.7f;
        physics.palm2TargetJoint.Target = new Vector2(0.3f, 1.7f);
        Vector3 point = physics.aimingPoint.Position;
        // Works backwards from the real distance d: -0.001 makes the minimum d + 0.001, so the
        // hand may throw; 0 makes it equal to d, which is refused because the comparison is
        // strict.
        physics.aimingTargetMinDistance = Vector2.Distance(new Vector2(point.X, point.Y), physics.palm2TargetJoint.Target) - beyondMinimum;

        Assert.True(fighter.HandIsHigh(shoulder, physics.aimingAngleSplit));
        Assert.Equal(expected, fighter.HandCanThrow());
    }

    [Fact]
    public void HandCanThrowIsFalseWhileTheArmIsNotHighEvenAtTheTarget()
    {
        (PlayerController fighter, HingeJoint2D shoulder) = OneArmFighter(flipped: false);
        shoulder.Limits = new JointAngleLimits2D(-80f, 30f);
        m_f.Frames(2);
        Vector3 point = fighter.physics.aimingPoint.Position;
        // Puts the target exactly on the weapon point, so the distance is zero and cannot be what
        // holds the throw back.
        fighter.physics.palm2TargetJoint.Target = new Vector2(point.X, point.Y);

        Assert.False(fighter.HandCanThrow());
    }

    [Fact]
    public void FlipMirrorsTheRigAndItsHingeLimitsKeepingSwitchedOffLimitsOff()
    {
        PlayerController fighter = FighterRig.Build("Bot", new Vector3(3f, 0f, 0f), Color.IndianRed, Color.Tan, MatchScene.CharacterLayer);
        List<HingeJoint2D> hinges = fighter.GetComponentsInChildren<HingeJoint2D>();
        HingeJoint2D shoulder = fighter.physics.throwingUpperArmHingeJoint;
        HingeJoint2D elbow = fighter.physics.throwingLowerArmHingeJoint;
        shoulder.Limits = new JointAngleLimits2D(-30f, 80f);
        elbow.Limits = new JointAngleLimits2D(-10f, 50f);
        elbow.UseLimits = false;
        // Copied before the flip, because FlipPlayer changes the limits on these same joints.
        var before = hinges.ToDictionary(h => h, h => h.Limits);

        SInitPlayers.FlipPlayer(fighter);

        Assert.Equal(-1f, fighter.Transform.LocalScale.X);
        // Mirroring turns the sense of rotation round, so each limit is negated and the two swap
        // places: -30 to 80 becomes -80 to 30. Negating without swapping would leave the minimum
        // above the maximum.
        Assert.Equal(new JointAngleLimits2D(-80f, 30f), shoulder.Limits);
        Assert.True(shoulder.UseLimits);
        Assert.Equal(new JointAngleLimits2D(-50f, 10f), elbow.Limits);
        Assert.False(elbow.UseLimits);
        Assert.All(hinges, h => Assert.Equal(new JointAngleLimits2D(-before[h].Max, -before[h].Min), h.Limits));
        // Makes sure the check over the hinges covered a whole rig and not just the two joints
        // named here.
        Assert.True(hinges.Count >= 10);
    }

    /// <summary>A fighter root with one weightless arm hinged to the world at (0, 2), its weapon point and palm pull on the arm.</summary>
    private (PlayerController, HingeJoint2D) OneArmFighter(bool flipped)
    {
        // Waking is held back while the hierarchy is put together, so the components do not start
        // before the joints and references they use are assigned.
        using (m_f.Runtime.SuspendWake())
        {
            var root = new SceneObject("Fighter");
            if (flipped) root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(root.Transform, worldPositionStays: false);
            arm.Transform.LocalPosition = new Vector3(0.3f, 2f, 0f);
            arm.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.1f);
            arm.AddComponent<RigidBody2D>().GravityScale = 0f;
            HingeJoint2D shoulder = arm.AddComponent<HingeJoint2D>();
            // The arm's centre is 0.3 from the root and the anchor 0.3 back towards it, which puts
            // the hinge at x = 0 whether or not the root is mirrored.
            shoulder.Anchor = new Vector2(-0.3f, 0f);
            var point = new SceneObject("Aiming Point");
            point.Transform.SetParent(arm.Transform, worldPositionStays: false);
            // The far end of the 0.6 long arm, so (0.6, 2) in the world when not flipped.
            point.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);

            PlayerController fighter = root.AddComponent<PlayerController>();
            fighter.physics.throwingUpperArmHingeJoint = shoulder;
            fighter.physics.aimingPoint = point.Transform;
            fighter.physics.palm2TargetJoint = arm.AddComponent<TargetJoint2D>();
            // Without force the joint only stores a target; tests can place it anywhere and the
            // arm stays at rest.
            fighter.physics.palm2TargetJoint.MaxForce = 0f;
            return (fighter, shoulder);
        }
    }
}
