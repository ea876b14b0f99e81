/*
 * Checks how contact senders turn physics contacts into events queued on the entity linked to
 * their own object, and when they drop them. The 2D tests let a box from Thrown fall on a Block,
 * run fixed steps until a contact shows up and read the entity's CEventQueue; the 3D test calls
 * the sender directly. Two conditions decide the outcome: the sender's own entity must be alive,
 * and the other side must have a live entity unless AllowNonEcsCollisions is set.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class ContactSenderTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly EcsWorld m_world = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>A falling unit box standing for an entity, reporting its contacts.</summary>
    private (EcsEntity Entity, RigidBody2D Body, EcsOnContactBegin2DSender Sender) Thrown(Vector2 position, Vector2? size = null)
    {
        var obj = new SceneObject("thrown");
        obj.Transform.Position = new Vector3(position, 0f);
        obj.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One;
        RigidBody2D body = obj.AddComponent<RigidBody2D>();
        EcsEntity entity = m_world.NewEntity();
        // The link is bound before the sender is added, so the sender has it from the start. The
        // opposite order has a test of its own.
        obj.GetEcsEntityLink().entity = entity;
        return (entity, body, obj.AddComponent<EcsOnContactBegin2DSender>());
    }

    private static BoxCollider2D Block(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        // The local position is kept on parenting and the world position assigned afterwards, so
        // center is a world position with or without a parent.
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = new Vector3(center, 0f);
        BoxCollider2D collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = size;
        return collider;
    }

    private void StepsUntil(Func<bool> done, int maxSteps = 200)
    {
        // Advances one fixed step at a time and stops right after the step that met the condition,
        // so a test sees the queue before later contacts can join. The limit ends a run in which
        // nothing ever touches.
        for (int i = 0; i < maxSteps && !done(); i++) m_f.Runtime.Step(m_f.Runtime.Clock.FixedDeltaTime);
        Assert.True(done(), "the contact never came");
    }

    /// <summary>
    /// Asks Has first because Get adds a component that is missing, and merely looking would then
    /// give the entity a queue.
    /// </summary>
    private static List<OnContactBegin2D> Contacts(EcsEntity entity) =>
        entity.Has<CEventQueue<OnContactBegin2D>>() ? entity.Get<CEventQueue<OnContactBegin2D>>().events : [];

    [Fact]
    public void ContactWithTheStageIsDroppedUnlessNonEcsContactsAreAllowed()
    {
        // The floor's top is at y = -0.5 + 0.5 = 0. Both unit boxes start with their undersides at
        // 0.5 and fall equally far, six units apart, so they land together without touching each
        // other.
        BoxCollider2D floor = Block("floor", new Vector2(0f, -0.5f), new Vector2(40f, 1f));
        var dropped = Thrown(new Vector2(-3f, 1f));
        var kept = Thrown(new Vector2(3f, 1f));
        kept.Sender.AllowNonEcsCollisions = true;

        StepsUntil(() => Contacts(kept.Entity).Count > 0);
        // One more step while the boxes rest on the floor: a lasting contact must not be queued
        // again, and the other box must still have nothing.
        m_f.Runtime.Step(m_f.Runtime.Clock.FixedDeltaTime);

        Assert.Empty(Contacts(dropped.Entity));
        OnContactBegin2D contact = Assert.Single(Contacts(kept.Entity));
        Assert.Same(kept.Body.GetComponent<BoxCollider2D>(), contact.collider);
        Assert.Same(floor, contact.otherCollider);
        Assert.Equal(EcsEntity.Null, contact.otherEntity);
        Assert.Same(floor, contact.collision.OtherCollider);
        // A box landing flat touches with the two ends of its lower edge, both near the floor's
        // top at y = 0.
        Assert.Equal(2, contact.collision.PointCount);
        for (int i = 0; i < 2; i++) Assert.Equal(0f, contact.collision.GetPoint(i).Y, 0.05f);
    }

    [Fact]
    public void OtherEntityIsFoundThroughTheBodyOfTheStruckCollider()
    {
        // The target's link sits on its body's object; the collider that is struck is on a child.
        var target = new SceneObject("target");
        // Static, so the target stays in place while the box falls on it.
        target.AddComponent<RigidBody2D>().BodyType = RigidBodyType2D.Static;
        EcsEntity targetEntity = m_world.NewEntity();
        target.GetEcsEntityLink().entity = targetEntity;
        // The child has neither a body nor a link, so the entity can be found only by going from
        // the collider to the body above it.
        BoxCollider2D part = Block("target part", new Vector2(0f, -0.5f), new Vector2(4f, 1f), target.Transform);
        // AllowNonEcsCollisions stays off, so a failed lookup would drop the contact and end the
        // wait with a failure.
        var thrown = Thrown(new Vector2(0f, 1f));

        StepsUntil(() => Contacts(thrown.Entity).Count > 0);

        OnContactBegin2D contact = Assert.Single(Contacts(thrown.Entity));
        Assert.Equal(targetEntity, contact.otherEntity);
        Assert.Same(part, contact.otherCollider);
    }

    [Fact]
    public void ContactWithADeadEntityIsDroppedUnlessNonEcsContactsAreAllowed()
    {
        BoxCollider2D floor = Block("floor", new Vector2(0f, -0.5f), new Vector2(40f, 1f));
        EcsEntity gone = m_world.NewEntity();
        EcsEntityLink floorLink = floor.GetEcsEntityLink();
        // Turned off before the entity dies, so that the floor remains for the boxes to land on.
        floorLink.SetAutoDestroy(false);
        floorLink.entity = gone;
        gone.Destroy();
        var dropped = Thrown(new Vector2(-3f, 1f));
        var kept = Thrown(new Vector2(3f, 1f));
        kept.Sender.AllowNonEcsCollisions = true;

        StepsUntil(() => Contacts(kept.Entity).Count > 0);

        Assert.Empty(Contacts(dropped.Entity));
        // The dead entity is passed on as it is, not replaced by Null, so a reader of the queue
        // can meet an entity that is no longer alive.
        Assert.Equal(gone, Assert.Single(Contacts(kept.Entity)).otherEntity);
    }

    [Fact]
    public void TwoContactsInOneStepAreQueuedInTheOrderTheyAreReported()
    {
        BoxCollider2D left = Block("left", new Vector2(-1f, -0.5f), new Vector2(1.5f, 1f));
        BoxCollider2D right = Block("right", new Vector2(1f, -0.5f), new Vector2(1.5f, 1f));
        // The box spans x from -1.5 to 1.5 and the blocks cover -1.75 to -0.25 and 0.25 to 1.75,
        // with level tops. It therefore lands on both in the same step.
        var thrown = Thrown(new Vector2(0f, 1f), new Vector2(3f, 0.5f));
        thrown.Sender.AllowNonEcsCollisions = true;
        ContactLog log = thrown.Body.SceneObject.AddComponent<ContactLog>();

        StepsUntil(() => Contacts(thrown.Entity).Count > 0);

        Assert.Equal(2, log.Others.Count);
        // Sorted by x because the engine may report either block first. The next check compares
        // the unsorted order with the queue.
        Assert.Equal([left, right], log.Others.Order(Comparer<Collider2D>.Create((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X))));
        Assert.Equal(log.Others, Contacts(thrown.Entity).Select(c => c.otherCollider));
    }

    /// <summary>
    /// Ways in which a sender can be left without a live entity of its own: the link is gone, it
    /// points to nothing, or its entity has died.
    /// </summary>
    public enum OwnLink
    {
        Destroyed,
        Unbound,
        DeadEntity,
    }

    [Theory]
    [InlineData(OwnLink.Destroyed)]
    [InlineData(OwnLink.Unbound)]
    [InlineData(OwnLink.DeadEntity)]
    public void SenderWithoutALiveLinkedEntityDropsItsContactsSilently(OwnLink own)
    {
        Block("floor", new Vector2(0f, -0.5f), new Vector2(40f, 1f));
        var thrown = Thrown(new Vector2(0f, 1f));
        // Contacts with the plain floor are allowed, so only the state of the sender's own link
        // can be the reason for dropping them.
        thrown.Sender.AllowNonEcsCollisions = true;
        ContactLog log = thrown.Body.SceneObject.AddComponent<ContactLog>();
        EcsEntityLink link = thrown.Body.SceneObject.GetEcsEntityLink();
        // Keeps the box in the scene when its entity is destroyed; it still has to fall and touch
        // the floor.
        link.SetAutoDestroy(false);
        switch (own)
        {
            case OwnLink.Destroyed:
                link.Destroy();
                break;
            case OwnLink.Unbound:
                link.entity = EcsEntity.Null;
                break;
            case OwnLink.DeadEntity:
                thrown.Entity.Destroy();
                break;
        }

        // Waits on the log, since the sender's queue is expected to stay empty and could not
        // signal the contact.
        StepsUntil(() => log.Others.Count > 0);

        // Counts the queues in the whole world, so an event put on some other entity would be
        // noticed too.
        Assert.Equal(0, m_world.GetFilter<EcsFilter<CEventQueue<OnContactBegin2D>>>().Count);
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SenderAddedBeforeItsLinkFindsTheLinkAtItsFirstContact()
    {
        Block("floor", new Vector2(0f, -0.5f), new Vector2(40f, 1f));
        var obj = new SceneObject("thrown");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
        obj.AddComponent<RigidBody2D>();
        // No link exists yet when the sender is added, so it has to look again when a contact
        // arrives.
        obj.AddComponent<EcsOnContactBegin2DSender>().AllowNonEcsCollisions = true;
        EcsEntity entity = m_world.NewEntity();
        obj.GetEcsEntityLink().entity = entity;

        StepsUntil(() => Contacts(entity).Count > 0);

        Assert.Single(Contacts(entity));
    }

    [Fact]
    public void SenderTakesTheLinkOfItsOwnSceneObject()
    {
        var obj = new SceneObject("weapon");
        EcsEntityLink link = obj.GetEcsEntityLink();

        Assert.Same(link, obj.AddComponent<EcsOnContactBegin2DSender>().EntityLink);
        // Without a link the property stays null; adding a sender does not create one.
        Assert.Null(new SceneObject("bare").AddComponent<EcsOnContactBegin2DSender>().EntityLink);
    }

    [Fact]
    public void ThreeDimensionalContactIsQueuedWithItsOtherParty()
    {
        var obj = new SceneObject("ball");
        EcsEntity entity = m_world.NewEntity();
        obj.GetEcsEntityLink().entity = entity;
        EcsOnContactBeginSender sender = obj.AddComponent<EcsOnContactBeginSender>();
        var body = new SceneObject("crate");
        EcsEntity crate = m_world.NewEntity();
        body.GetEcsEntityLink().entity = crate;
        var collider = new SceneObject("crate collider");
        collider.Transform.SetParent(body.Transform, worldPositionStays: false);
        var stage = new SceneObject("stage");

        // The handler is called by hand, with no simulation. The link is on the crate's body and
        // not on the collider, so the entity must come from the body.
        sender.OnContactBegin3D(new Contact3D(collider, body, new Vector3(1f, 2f, 3f), Vector3.UnitY));
        // The stage has neither body nor link, so this contact is dropped and the queue holds just
        // the crate's.
        sender.OnContactBegin3D(new Contact3D(stage, null, Vector3.Zero, Vector3.UnitY));

        OnContactBegin contact = Assert.Single(entity.Get<CEventQueue<OnContactBegin>>().events);
        Assert.Equal(crate, contact.otherEntity);
        Assert.Same(collider, contact.otherCollider);
        Assert.Equal(new Vector3(1f, 2f, 3f), contact.collision.Point);

        sender.AllowNonEcsCollisions = true;
        sender.OnContactBegin3D(new Contact3D(stage, null, Vector3.Zero, Vector3.UnitY));
        // Index 1, as the stage contact dropped earlier took no place in the queue.
        Assert.Equal(EcsEntity.Null, entity.Get<CEventQueue<OnContactBegin>>().events[1].otherEntity);

        // Once its own entity is gone the sender queues nothing, wherever the contact comes from.
        entity.Destroy();
        sender.OnContactBegin3D(new Contact3D(collider, body, Vector3.Zero, Vector3.UnitY));
        Assert.Equal(0, m_world.GetFilter<EcsFilter<CEventQueue<OnContactBegin>>>().Count);
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Records the struck colliders from a second handler on the same object. It shows that a
    /// contact took place, and in which order, even when the sender queues nothing.
    /// </summary>
    private sealed class ContactLog : Behaviour, IContactBegin2DHandler
    {
        public List<Collider2D> Others { get; } = new();

        public void OnContactBegin2D(in Contact2D contact) => Others.Add(contact.OtherCollider);
    }
}
