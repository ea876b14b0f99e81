/*
 * Checks how a rigid body answers to gravity, forces, mass settings, transform moves, copying and
 * disabling. Most tests build a body with the fixture's helpers, change one thing, run fixed steps
 * of 0.02 s and compare velocity or position with a value worked out by hand. Two directions of
 * data flow are covered: a step writes the body's pose to its transform, and a transform moved
 * from outside is taken over by the body in the next step. The copying tests make sure that
 * instances share no state with their source.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", new Vector2(0f, 10f));
        body.GravityScale = scale;

        f.Steps(10);

        // At scale 1 this is -9.81 * 0.2 = -1.962. The tight default tolerance leaves no room for
        // drag on a default body.
        Near(-9.81f * scale * 10 * 0.02f, body.Velocity.Y);
        // Exact equality: without gravity the body may not drift at all, not even by rounding.
        if (scale == 0f) Assert.Equal(10f, body.Transform.Position.Y);
        else Assert.True(body.Transform.Position.Y < 10f);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 1f, 1f)]
    [InlineData(ForceMode2D.Force, 2.5f, 0.4f)]
    [InlineData(ForceMode2D.Impulse, 2f, 25f)]
    public void OnePushChangesTheVelocityByItsImpulseOnce(ForceMode2D mode, float mass, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", Vector2.Zero);
        body.GravityScale = 0f;
        body.Mass = mass;

        // A force acts for one step: 50 * 0.02 = 1 unit of impulse, which gives speed 1 at mass 1
        // and 0.4 at mass 2.5. As an impulse the 50 counts in full, so mass 2 gives 25.
        body.AddForce(new Vector2(50f, 0f), mode);
        f.Steps(1);
        Near(expectedSpeed, body.Velocity.X);

        // The speed stays the same over further steps, so the force was dropped after the step
        // that used it.
        f.Steps(3);
        Near(expectedSpeed, body.Velocity.X);
    }

    [Fact]
    public void ForceAddedInAFrameWithoutAStepActsInTheNextStep()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", Vector2.Zero);
        body.GravityScale = 0f;

        body.AddForce(new Vector2(0f, 100f));
        // Half a fixed step passes, so no physics runs yet and the force has to be kept. The
        // second half completes the step, and 100 * 0.02 / 1 gives speed 2.
        f.Engine.Runtime.Step(0.01f);
        Assert.Equal(0f, body.Velocity.Y);
        f.Engine.Runtime.Step(0.01f);
        Near(2f, body.Velocity.Y);
    }

    [Fact]
    public void ForceAwayFromTheCentreAlsoTurnsTheBody()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", Vector2.Zero);
        body.GravityScale = 0f;

        body.AddForceAtPosition(new Vector2(0f, 10f), new Vector2(0.5f, 0f), ForceMode2D.Impulse);

        // No step has run: an impulse changes the velocity at once.
        Near(10f, body.Velocity.Y);
        Assert.True(body.AngularVelocity > 0f, "a push up on the right side turns counter-clockwise");
    }

    [Fact]
    public void AutomaticMassComesFromColliderAreaAndDensity()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", Vector2.Zero, new Vector2(2f, 1f));
        Assert.Equal(RigidBody2D.DefaultMass, body.Mass);

        // Area 2 * 1 at density 1 gives 2, and density 3 gives 6. Both show without a step, and
        // switching back restores the mass that was set by hand.
        body.UseAutoMass = true;
        Near(2f, body.Mass);
        body.GetComponent<BoxCollider2D>()!.Density = 3f;
        Near(6f, body.Mass);

        body.UseAutoMass = false;
        Assert.Equal(RigidBody2D.DefaultMass, body.Mass);
    }

    [Fact]
    public void BodyWritesItsTransformAfterEachStep()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", new Vector2(0f, 5f));

        f.Steps(20);

        Assert.True(body.Position.Y < 5f);
        Near(body.Position, new Vector2(body.Transform.Position.X, body.Transform.Position.Y), 1e-5f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = Box("box", Vector2.Zero);
        f.Steps(10);
        float speed = body.Velocity.Y;

        body.Transform.Position = new Vector3(5f, 5f, 0f);
        f.Steps(1);

        // The step adds gravity to the kept velocity first and then moves the body with the new
        // one: -1.962 becomes -2.158, so the body ends at 5 - 0.043 in height.
        Near(speed - 9.81f * 0.02f, body.Velocity.Y);
        Near(new Vector2(5f, 5f + body.Velocity.Y * 0.02f), body.Position);
    }

    // Bodies skip the transforms nothing touched since they wrote them; a move from any level must still reach
    // them, also twice between two steps, also once the body has come to rest.
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(2, 120)]
    public void MovingTheTransformOrAnAncestorTeleportsTheBody(int levelsUp, int stepsBefore)
    {
        var f = new PhysicsFixture();
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(top.Transform, worldPositionStays: false);
        RigidBody2D body = Box("box", Vector2.Zero, parent: middle.Transform);
        // With no gravity the body stays at the origin, so its later position comes from the moves
        // alone.
        body.GravityScale = 0f;
        f.Steps(stepsBefore);
        Transform moved = levelsUp switch { 0 => body.Transform, 1 => middle.Transform, _ => top.Transform };

        moved.Position += new Vector3(4f, -2f, 0f);
        f.Steps(1);
        Near(new Vector2(4f, -2f), body.Position);

        moved.Position += new Vector3(1f, 0f, 0f);
        // Reading the world position between the two moves must not hide the second one from the
        // body.
        _ = body.Transform.Position;
        moved.Position += new Vector3(1f, 0f, 0f);
        f.Steps(1);
        Near(new Vector2(6f, -2f), body.Position);
        // The transform has to agree too: if the ancestor's offset were applied twice when the
        // pose is written back, the body would be right and this would fail.
        Near(new Vector2(6f, -2f), new Vector2(body.Transform.Position.X, body.Transform.Position.Y));
    }

    [Fact]
    public void BodyUnderAMirroredParentTurnsItsTransformTheSameWay()
    {
        var f = new PhysicsFixture();
        RigidBody2D body = PartOf(Rig(-1f), "part");
        body.GravityScale = 0f;
        body.AngularDrag = 0f;
        body.AngularVelocity = 90f;

        f.Steps(10);

        Near(18f, body.Rotation, 0.05f);
        float radians = MathHelper.ToRadians(body.Rotation);
        // Under a parent mirrored in x, a local turn shows the other way round in the world. The
        // local rotation must therefore be the opposite of the body's 18 degrees for the up axis
        // to point to (-0.309, 0.951).
        Vector3 up = body.Transform.TransformVector(Vector3.UnitY);
        Near(new Vector2(-MathF.Sin(radians), MathF.Cos(radians)), new Vector2(up.X, up.Y), 1e-4f);
        Assert.True(body.Transform.TransformVector(Vector3.UnitX).X < 0f, "the part stays mirrored");
    }

    /// <summary>A pose replayed from elsewhere: the part shows it at once and keeps it through steps, mirrored rig or not.</summary>
    [Theory]
    [InlineData(1f, 2.5f, 1.25f, 0.7f)]
    [InlineData(-1f, 2.5f, 1.25f, 0.7f)]
    [InlineData(-1f, -3f, 0.5f, -2.9f)]
    [InlineData(1f, 0f, 0f, 3.1f)]
    public void PlacedBodyShowsThePoseAtOnceAndHoldsItWhenNotSimulated(float rigScale, float x, float y, float radians)
    {
        var f = new PhysicsFixture();
        SceneObject rig = Rig(rigScale);
        // An offset rig makes world and rig coordinates differ, so a pose placed in the wrong
        // space is noticed.
        rig.Transform.Position = new Vector3(0.4f, -0.2f, 0f);
        RigidBody2D body = PartOf(rig, "part");
        // A simulated body would fall about 0.06 in the five steps below, far beyond the
        // tolerance.
        body.Simulated = false;

        body.Place(new Vector2(x, y), radians);
        Vector3 up = body.Transform.TransformVector(Vector3.UnitY);
        Near(new Vector2(-MathF.Sin(radians), MathF.Cos(radians)), new Vector2(up.X, up.Y), 1e-4f);
        Near(new Vector2(x, y), new Vector2(body.Transform.Position.X, body.Transform.Position.Y));
        f.Steps(5);

        Near(new Vector2(x, y), body.Position);
        // Angles are compared modulo a full turn, as -2.9 and 3.383 radians are the same
        // direction.
        Near(0f, MathF.IEEERemainder(MathHelper.ToRadians(body.Rotation) - radians, MathF.Tau), 1e-4f);
        Vector3 across = body.Transform.TransformVector(Vector3.UnitX), along = body.Transform.TransformVector(Vector3.UnitY);
        // The cross product of the two axes is negative exactly when the part is mirrored, so
        // placing it must not flip its handedness.
        Assert.Equal(rigScale < 0f, across.X * along.Y - across.Y * along.X < 0f);
    }

    [Fact]
    public void InstancesOfATemplateGetBodiesOfTheirOwn()
    {
        var f = new PhysicsFixture();
        SceneObject template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider2D>();
        template.AddComponent<RigidBody2D>().GravityScale = 0f;

        RigidBody2D first = SceneObject.Instantiate(template, position: new Vector3(0f, 0f, 0f)).GetComponent<RigidBody2D>()!;
        RigidBody2D second = SceneObject.Instantiate(template, position: new Vector3(3f, 0f, 0f)).GetComponent<RigidBody2D>()!;
        first.Velocity = new Vector2(1f, 0f);
        f.Steps(10);

        // The first moves 1 * 10 * 0.02 = 0.2; the second and the template must not pick up its
        // velocity.
        Near(new Vector2(0.2f, 0f), first.Position);
        Near(new Vector2(3f, 0f), second.Position);
        Assert.Same(second, second.GetComponent<BoxCollider2D>()!.AttachedRigidBody);
        Assert.Equal(0f, template.GetComponent<RigidBody2D>()!.Velocity.X);
    }

    [Fact]
    public void CopyOfALiveBodyNeverSharesItsEngineBody()
    {
        var f = new PhysicsFixture();
        RigidBody2D original = Box("crate", Vector2.Zero);
        original.GravityScale = 0f;
        // One step makes sure the original is live in the world before it is copied.
        f.Steps(1);

        RigidBody2D copy = SceneObject.Instantiate(original, position: new Vector3(10f, 0f, 0f));
        original.Velocity = new Vector2(-5f, 0f);
        f.Steps(5);
        Near(new Vector2(10f, 0f), copy.Position);

        // Destroying the original must leave the copy's body working: it still travels 1 * 5 *
        // 0.02 = 0.1.
        original.SceneObject.Destroy();
        copy.Velocity = new Vector2(0f, 1f);
        f.Steps(5);

        Near(new Vector2(10f, 0.1f), copy.Position);
        Assert.Same(copy, copy.GetComponent<BoxCollider2D>()!.AttachedRigidBody);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void InactiveCopyOfALiveBodyLeavesTheOriginalAlone()
    {
        var f = new PhysicsFixture();
        Floor();
        RigidBody2D original = Box("crate", new Vector2(0f, 0.5f));
        f.Steps(1);
        var shelf = new SceneObject("shelf");
        // Deactivated before the copy is made under it, so the copy has no live body while it is
        // being changed.
        shelf.SetActive(false);

        RigidBody2D copy = SceneObject.Instantiate(original, shelf.Transform);
        copy.Velocity = new Vector2(5f, 0f);
        copy.Mass = 3f;
        BoxCollider2D copyCollider = copy.GetComponent<BoxCollider2D>()!;
        copyCollider.IsTrigger = true;
        copyCollider.SharedMaterial = new PhysicsMaterial2D(Friction: 0f);
        Assert.Null(copyCollider.AttachedRigidBody);
        f.Steps(30);

        // Had the copy's settings reached the original, it would have slid away at speed 5 or, as
        // a trigger, dropped through the floor.
        Near(new Vector2(0f, 0.5f), original.Position, 0.02f);
        Assert.Equal(RigidBody2D.DefaultMass, original.Mass);
    }

    [Fact]
    public void DisablingTheBodyLeavesItsCollidersStandingInTheWorld()
    {
        var f = new PhysicsFixture();
        RigidBody2D shelf = Box("shelf", Vector2.Zero, new Vector2(4f, 1f));
        BoxCollider2D collider = shelf.GetComponent<BoxCollider2D>()!;
        shelf.Enabled = false;
        RigidBody2D ball = Box("ball", new Vector2(0f, 2f), new Vector2(0.5f, 0.5f));

        f.Steps(60);

        Assert.Null(collider.AttachedRigidBody);
        // The shelf's top is at 0.5 and the ball's half height is 0.25, so it rests at 0.75. The
        // fall of 1.25 takes about 25 steps, which leaves time to settle.
        Near(0.75f, ball.Position.Y, 0.05f);

        shelf.Enabled = true;
        Assert.Same(shelf, collider.AttachedRigidBody);
    }
}
