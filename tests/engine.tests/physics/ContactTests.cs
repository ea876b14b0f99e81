/*
 * Checks what physics reports when colliders meet, and when they are kept from meeting.
 * ContactRecorder components collect the contact and trigger events of their scene object, and
 * their React hook lets a test act inside the callback. Each test builds a PhysicsFixture, places
 * objects, advances a fixed number of steps and then reads the recorders and body positions. The
 * expected values rest on a step of 0.02 s, gravity of 9.81 and a floor whose top is at y = 0.
 */
using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Ways to keep the crate and the floor apart. The Restored cases undo the setting before any
    /// step runs; the WhileResting cases apply it once the crate has already landed.
    /// </summary>
    public enum Separation
    {
        None,
        LayerMatrix,
        LayerMatrixRestored,
        IgnoredPair,
        IgnoredPairRestored,
        IgnoredPairWhileResting,
        LayerChangedWhileResting,
    }

    private const int CrateLayer = 8;
    private const int StageLayer = 9;

    [Fact]
    public void ContactIsDeliveredAfterTheStepToBothColliders()
    {
        var f = new PhysicsFixture();
        BoxCollider2D floor = Floor();
        ContactRecorder floorLog = floor.SceneObject.AddComponent<ContactRecorder>();
        RigidBody2D box = Box("box", new Vector2(0f, 2f));
        BoxCollider2D boxCollider = box.GetComponent<BoxCollider2D>()!;
        ContactRecorder boxLog = box.SceneObject.AddComponent<ContactRecorder>();
        var transformAtContact = Vector2.Zero;
        // Captures the transform as the handler sees it, to be compared with the contact point
        // further down.
        boxLog.React = _ => transformAtContact = new Vector2(box.Transform.Position.X, box.Transform.Position.Y);

        f.Steps(60);

        Contact2D hit = Assert.Single(boxLog.Contacts);
        Assert.Same(boxCollider, hit.Collider);
        Assert.Same(box, hit.RigidBody);
        Assert.Same(floor, hit.OtherCollider);
        // The floor is a collider without a rigid body, so the other body is null.
        Assert.Null(hit.OtherRigidBody);
        // The normal points from the other collider towards the one that is told, so the box gets
        // up and the floor, below, gets down.
        Near(Vector2.UnitY, hit.Normal);
        // A free fall of 1.5 from y = 2 to rest height 0.5 ends at about 5.4, so the reported
        // velocity is that before the impact, not after it.
        Assert.True(hit.RelativeVelocity.Y < -4f, $"the box came down fast, {hit.RelativeVelocity}");
        Assert.Equal(2, hit.PointCount);
        for (int i = 0; i < hit.PointCount; i++)
        {
            Near(0f, hit.GetPoint(i).Y, 0.05f);
            Assert.InRange(hit.GetPoint(i).X, -0.51f, 0.51f);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => hit.GetPoint(2));
        // The box's centre is half its height above the contact point. This holds only if the
        // transform was already updated from the step when the handler ran.
        Near(hit.GetPoint(0).Y + 0.5f, transformAtContact.Y, 0.05f);

        Contact2D seen = Assert.Single(floorLog.Contacts);
        Assert.Same(floor, seen.Collider);
        Assert.Same(box, seen.OtherRigidBody);
        Near(-Vector2.UnitY, seen.Normal);
        Near(-hit.RelativeVelocity, seen.RelativeVelocity);
    }

    [Fact]
    public void ContactReachesTheColliderObjectAndItsBodyObject()
    {
        var f = new PhysicsFixture();
        Floor();
        var torso = new SceneObject("torso");
        torso.Transform.Position = new Vector3(0f, 1f, 0f);
        RigidBody2D body = torso.AddComponent<RigidBody2D>();
        // The torso has no collider of its own, so whatever it records must have been passed on
        // from the foot.
        ContactRecorder torsoLog = torso.AddComponent<ContactRecorder>();
        var foot = new SceneObject("foot");
        foot.Transform.SetParent(torso.Transform, worldPositionStays: false);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        CircleCollider2D footCollider = foot.AddComponent<CircleCollider2D>();
        ContactRecorder footLog = foot.AddComponent<ContactRecorder>();

        f.Steps(60);

        Assert.Same(footCollider, Assert.Single(footLog.Contacts).Collider);
        Contact2D atBody = Assert.Single(torsoLog.Contacts);
        Assert.Same(footCollider, atBody.Collider);
        Assert.Same(body, atBody.RigidBody);
    }

    [Fact]
    public void HandlerMayPinTheBodyWhereItStruck()
    {
        var f = new PhysicsFixture();
        Floor();
        RigidBody2D knife = Box("knife", new Vector2(0f, 3f), new Vector2(0.2f, 1f));
        ContactRecorder log = knife.SceneObject.AddComponent<ContactRecorder>();
        log.React = contact =>
        {
            FixedJoint2D pin = knife.SceneObject.AddComponent<FixedJoint2D>();
            // The floor has no rigid body, so this assigns null and the joint has to hold the
            // knife to the world itself. Adding a joint from inside the handler is possible
            // because contacts are delivered after the step.
            pin.ConnectedBody = contact.OtherRigidBody;
        };

        f.Steps(60);
        Vector2 stuck = knife.Position;
        f.Steps(30);

        Assert.Single(log.Contacts);
        // The second reading is taken 30 steps later, so any slip or sag of the joint would show.
        Near(stuck, knife.Position, 1e-3f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndTheOthersStillHear()
    {
        var f = new PhysicsFixture();
        Floor();
        RigidBody2D box = Box("box", new Vector2(0f, 1f));
        ContactRecorder failing = box.SceneObject.AddComponent<ContactRecorder>();
        // The throwing recorder is added ahead of the listening one on the same object, so the
        // test covers a failure that happens while another handler is waiting.
        failing.React = _ => throw new InvalidOperationException("boom");
        ContactRecorder listening = box.SceneObject.AddComponent<ContactRecorder>();

        f.Steps(30);

        Assert.Single(listening.Contacts);
        Assert.Contains(f.Errors, e => e.Contains("boom"));
    }

    [Theory]
    [InlineData(Separation.None, true)]
    [InlineData(Separation.LayerMatrix, false)]
    [InlineData(Separation.LayerMatrixRestored, true)]
    [InlineData(Separation.IgnoredPair, false)]
    [InlineData(Separation.IgnoredPairRestored, true)]
    [InlineData(Separation.IgnoredPairWhileResting, false)]
    [InlineData(Separation.LayerChangedWhileResting, false)]
    public void IgnoredPairsAndTheLayerMatrixLetCollidersPassThrough(Separation separation, bool lands)
    {
        var f = new PhysicsFixture();
        f.World.SetLayerName(CrateLayer, "Crate");
        f.World.SetLayerName(StageLayer, "Stage");
        BoxCollider2D floor = Floor();
        // The floor is on the stage layer in every case; the crate changes layer only in the layer
        // cases.
        floor.SceneObject.Layer = f.World.NameToLayer("Stage");
        RigidBody2D box = Box("crate", new Vector2(0f, 1f));
        BoxCollider2D crate = box.GetComponent<BoxCollider2D>()!;
        ContactRecorder log = box.SceneObject.AddComponent<ContactRecorder>();

        switch (separation)
        {
            case Separation.LayerMatrix or Separation.LayerMatrixRestored:
                box.SceneObject.Layer = CrateLayer;
                f.World.IgnoreLayerCollision(StageLayer, CrateLayer);
                // Setter and getter get the layers in opposite order, and the restore swaps them
                // again, because the setting belongs to the pair and has no direction. The
                // collider pairs below do the same.
                Assert.True(f.World.GetIgnoreLayerCollision(CrateLayer, StageLayer));
                if (separation == Separation.LayerMatrixRestored) f.World.IgnoreLayerCollision(CrateLayer, StageLayer, false);
                break;
            case Separation.IgnoredPair or Separation.IgnoredPairRestored:
                f.World.IgnoreCollision(crate, floor);
                Assert.True(f.World.GetIgnoreCollision(floor, crate));
                if (separation == Separation.IgnoredPairRestored) f.World.IgnoreCollision(floor, crate, false);
                break;
            case Separation.IgnoredPairWhileResting:
                // Sixty steps are enough to land and settle: the crate falls only 0.5, which takes
                // about 16 steps.
                f.Steps(60);
                f.World.IgnoreCollision(crate, floor);
                break;
            case Separation.LayerChangedWhileResting:
                // The matrix already separates the two layers, but the crate is not on its layer
                // yet and lands normally. Only the later layer change parts them, so an existing
                // contact must be dropped and the resting body set moving.
                f.World.IgnoreLayerCollision(StageLayer, CrateLayer);
                f.Steps(60);
                box.SceneObject.Layer = CrateLayer;
                break;
        }
        f.Steps(60);

        if (lands)
        {
            Near(0.5f, box.Position.Y, 0.02f);
            Assert.Single(log.Contacts);
        }
        else
        {
            Assert.True(box.Position.Y < -1f, $"fell through, at {box.Position.Y}");
        }
        // In these two cases the crate landed once before it was let through, so one contact is
        // expected although it ends up below the floor.
        bool touchedBeforeIgnoring = separation is Separation.IgnoredPairWhileResting or Separation.LayerChangedWhileResting;
        Assert.Equal(lands || touchedBeforeIgnoring ? 1 : 0, log.Contacts.Count);
    }

    [Fact]
    public void TriggerReportsTheBodyThatEntersAndLeavesAndNeverStopsIt()
    {
        var f = new PhysicsFixture();
        var zone = new SceneObject("zone");
        BoxCollider2D trigger = zone.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(2f, 2f);
        trigger.IsTrigger = true;
        ContactRecorder zoneLog = zone.AddComponent<ContactRecorder>();
        RigidBody2D ball = Box("ball", new Vector2(0f, 3f), new Vector2(0.5f, 0.5f));
        ContactRecorder ballLog = ball.SceneObject.AddComponent<ContactRecorder>();

        // The zone's top is at 1 and the ball's half-height 0.25, so they meet when the centre
        // falls to 1.25, around step 30. After 20 steps it is still at about 2.2.
        f.Steps(20);
        Assert.Empty(zoneLog.Entered);
        f.Steps(30);
        Assert.Same(ball.GetComponent<BoxCollider2D>(), Assert.Single(zoneLog.Entered));
        Assert.Same(trigger, Assert.Single(ballLog.Entered));
        f.Steps(30);

        Assert.Same(ball.GetComponent<BoxCollider2D>(), Assert.Single(zoneLog.Exited));
        Assert.Same(trigger, Assert.Single(ballLog.Exited));
        // An overlap with a trigger is not reported as a contact as well.
        Assert.Empty(zoneLog.Contacts);
        // The speed after all 80 steps is exactly that of an unhindered fall, about -15.7, so the
        // zone took nothing from it.
        Near(-9.81f * 80 * 0.02f, ball.Velocity.Y);
    }
}
