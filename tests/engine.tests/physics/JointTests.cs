/*
 * Checks that target, hinge and fixed joints hold, drive and release bodies in a stepped physics
 * world. Each test creates its PhysicsFixture before the scene objects, adds a joint to a body,
 * runs fixed steps of 0.02 s and compares poses with hand-worked values. Gravity is off where it
 * would blur a result, and left on where a fall shows that no joint holds the body.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void BodyHeldByATargetJointSettlesAtItsTarget()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("torso", Vector2.Zero);
        TargetJoint2D joint = body.SceneObject.AddComponent<TargetJoint2D>();
        joint.Target = new Vector2(2f, 3f);

        f.Steps(150);

        Assert.Equal(TargetJoint2D.DefaultMaxForce, joint.MaxForce);
        // Gravity against a 5 Hz spring on 1 kg sags it by about a centimetre.
        Near(new Vector2(2f, 3f), body.Position, 0.02f);
        Near(Vector2.Zero, body.Velocity, 0.01f);
    }

    [Fact]
    public void TargetJointWithoutATargetHoldsTheAnchorWhereItStood()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("foot", new Vector2(1f, 2f));
        TargetJoint2D joint = body.SceneObject.AddComponent<TargetJoint2D>();

        f.Steps(100);

        // The joint took the anchor's position as its target by itself. One step of free fall
        // already moves a body 0.004 (9.81 * 0.02 * 0.02), beyond the 0.001 tolerance, so it must
        // do so before the body falls.
        Near(new Vector2(1f, 2f), joint.Target);
        Near(new Vector2(1f, 2f), body.Position, 0.03f);
    }

    [Theory]
    [InlineData(90f, 18f, 45f)]
    [InlineData(-90f, -18f, -30f)]
    public void HingeMotorTurnsAtItsSpeedUntilItsLimit(float speed, float angleAfterTenSteps, float limit)
    {
        var f = new PhysicsFixture();
        RigidBody2D bar = Box("arm", Vector2.Zero, new Vector2(2f, 0.2f));
        bar.GravityScale = 0f;
        HingeJoint2D hinge = bar.SceneObject.AddComponent<HingeJoint2D>();
        // The copy changes the speed alone, so the default torque survives. Ten steps at 90
        // degrees per second give 90 * 0.2 = 18 degrees.
        hinge.Motor = hinge.Motor with { MotorSpeed = speed };
        hinge.UseMotor = true;
        Assert.False(hinge.UseLimits);
        // Assigning limits also switches UseLimits on.
        hinge.Limits = new JointAngleLimits2D(-30f, 45f);
        Assert.True(hinge.UseLimits);
        Assert.Equal(HingeJoint2D.DefaultMaxMotorTorque, hinge.Motor.MaxMotorTorque);

        f.Steps(10);
        Near(angleAfterTenSteps, hinge.JointAngle, 0.2f);
        Near(speed, hinge.JointSpeed, 0.5f);
        Near(angleAfterTenSteps, bar.Rotation, 0.2f);

        // Seventy steps would carry an unlimited bar to 126 degrees either way, so it is the limit
        // that stops it.
        f.Steps(60);
        Near(limit, hinge.JointAngle, 1f);
        Near(0f, hinge.JointSpeed, 0.5f);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    [InlineData(-1f, true)]
    public void NegativeXScaleMirrorsHingeAnchors(float scaleX, bool mirroredAfterWaking)
    {
        var f = new PhysicsFixture();
        SceneObject rig = Rig(mirroredAfterWaking ? 1f : scaleX);
        RigidBody2D part = PartOf(rig, "forearm");
        HingeJoint2D elbow = part.SceneObject.AddComponent<HingeJoint2D>();
        // In rig space the part sits at 1 and its anchor half a unit back, so the hinge point is 1
        // - 0.5 = 0.5.
        elbow.Anchor = new Vector2(-0.5f, 0f);
        if (mirroredAfterWaking) Mirror(rig, scaleX);

        f.Steps(30);

        // The part swings under gravity about the rig's local point (0.5, 0), mirrored to (-0.5, 0).
        Vector2 pivot = new(0.5f * scaleX, 0f);
        Near(0.5f, Vector2.Distance(pivot, part.Position), 0.01f);
        Assert.True(part.Position.Y < -0.1f, "the part swung down");
        Assert.True(Vector2.Distance(-pivot, part.Position) > 0.6f, "it does not turn about the unmirrored point");
    }

    [Fact]
    public void FixedJointCarriesTheBodyAlongWithItsConnectedBody()
    {
        var f = new PhysicsFixture();
        RigidBody2D hand = Box("hand", Vector2.Zero);
        hand.GravityScale = 0f;
        RigidBody2D knife = Box("knife", new Vector2(1f, 0.5f), new Vector2(1f, 0.2f));
        knife.GravityScale = 0f;
        FixedJoint2D grip = knife.SceneObject.AddComponent<FixedJoint2D>();
        grip.ConnectedBody = hand;

        hand.Velocity = new Vector2(0f, 2f);
        f.Steps(50);

        // The push acts on one end of the pair, which therefore turns as well as rises; the grip
        // is measured in the hand's own space for that reason.
        Vector3 inHand = hand.Transform.InverseTransformPoint(knife.Transform.Position);
        Near(new Vector2(1f, 0.5f), new Vector2(inHand.X, inHand.Y), 0.02f);
        Near(0f, knife.Rotation - hand.Rotation, 0.5f);
        Assert.True(hand.Position.Y > 0.5f, "the pair moved up together");

        grip.Destroy();
        knife.GravityScale = 1f;
        f.Steps(30);
        Assert.True((knife.Position - hand.Position).Y < 0f, "released, the knife falls away from the hand");
    }

    [Fact]
    public void JointWaitsForItsConnectedBodyAndBreaksWhenItGoes()
    {
        var f = new PhysicsFixture();
        RigidBody2D lamp = Box("lamp", Vector2.Zero, new Vector2(0.2f, 0.2f));
        HingeJoint2D chain = lamp.SceneObject.AddComponent<HingeJoint2D>();
        chain.Anchor = new Vector2(0f, 0.5f);
        var hookObject = new SceneObject("hook");
        // Deactivated before the body is added, so the hook has no live body when the chain is
        // connected to it.
        hookObject.SetActive(false);
        hookObject.Transform.Position = new Vector3(0f, 0.5f, 0f);
        RigidBody2D hook = hookObject.AddComponent<RigidBody2D>();
        hook.BodyType = RigidBodyType2D.Static;
        chain.ConnectedBody = hook;

        f.Steps(10);
        Assert.True(lamp.Position.Y < -0.1f, "no joint while the connected body is inactive");

        // Ten steps dropped the lamp by about 0.2. Put back, its anchor meets the hook again; the
        // velocity is cleared separately because moving a transform keeps it.
        lamp.Transform.Position = Vector3.Zero;
        lamp.Velocity = Vector2.Zero;
        hookObject.SetActive(true);
        f.Steps(30);
        Near(0.5f, Vector2.Distance(new Vector2(0f, 0.5f), lamp.Position), 0.01f);

        hookObject.Destroy();
        f.Steps(30);
        Assert.True(lamp.Position.Y < -1f, "the joint broke with its body");
        Assert.Empty(f.Errors);
    }
}
