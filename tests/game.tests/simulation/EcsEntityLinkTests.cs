/*
 * Checks the component that ties a scene object to an entity. Binding writes both ways: the link
 * keeps the handle and a live entity gets a CViewObject that points back. In its late update the
 * link asks for the removal of its scene object when its entity is unbound, dead or gone with its
 * world, unless auto-destroy is off, and the runtime carries that out at the end of the frame. The
 * world here belongs to the tests and no system runs on it, so removals come from the link and not
 * from a destruction pass.
 */
using System.Reflection;
using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

public sealed class EcsEntityLinkTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    /// <summary>
    /// Created directly, so it exists before the first frame and entities die only when a test
    /// destroys them or the world.
    /// </summary>
    private readonly EcsWorld m_world = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void BindingRecordsTheSceneObjectOnTheEntity()
    {
        var obj = new SceneObject("fighter");
        EcsEntity entity = m_world.NewEntity();

        obj.GetEcsEntityLink().entity = entity;

        Assert.Equal(entity, obj.GetComponent<EcsEntityLink>()!.entity);
        // The link creates the view component itself; the test never adds one to the entity.
        Assert.Same(obj, entity.Get<CViewObject>().gameObject);
    }

    [Fact]
    public void LaterBindingOfAnotherLinkOverwritesTheViewAndUnbindsNothing()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        EcsEntity entity = m_world.NewEntity();

        first.GetEcsEntityLink().entity = entity;
        second.GetEcsEntityLink().entity = entity;

        // The entity has room for one view, so the last binding wins, while the first link still
        // holds the same handle and follows the entity's life.
        Assert.Same(second, entity.Get<CViewObject>().gameObject);
        Assert.Equal(entity, first.GetComponent<EcsEntityLink>()!.entity);
    }

    [Fact]
    public void BindingADeadHandleAddsNoView()
    {
        EcsEntity entity = m_world.NewEntity();
        // The handle stays usable as a value after this, but components can no longer be added
        // through it.
        entity.Destroy();
        var obj = new SceneObject("late");

        obj.GetEcsEntityLink().entity = entity;

        // The link keeps even a dead handle, while the entity side is skipped because there is
        // nothing left to write to.
        Assert.Equal(entity, obj.GetComponent<EcsEntityLink>()!.entity);
        Assert.False(entity.Has<CViewObject>());
    }

    [Fact]
    public void UnboundLinkRemovesItsSceneObjectAtTheEndOfTheFirstFrame()
    {
        var obj = new SceneObject("weapon");
        var child = new SceneObject("blade");
        // The child has no link of its own, so it can only go by way of its parent.
        child.Transform.SetParent(obj.Transform, worldPositionStays: false);
        // Creates the link and leaves it without an entity, which counts the same as an entity
        // that is gone. Code that creates a link has to bind it before the frame's late phase.
        obj.GetEcsEntityLink();

        Assert.False(obj.IsDestroyed);
        m_f.Frames(1);

        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void LinkWithoutAutoDestroySurvivesWithoutEntity()
    {
        var obj = new SceneObject("held weapon");
        // Without this call the object would go at the end of the first frame, as an unbound link
        // otherwise does.
        obj.GetEcsEntityLink().SetAutoDestroy(false);

        m_f.Frames(3);

        Assert.False(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LinkRemovesItsSceneObjectOnceItsEntityOrWorldIsGone(bool destroyWorld)
    {
        var obj = new SceneObject("thrown weapon");
        EcsEntity entity = m_world.NewEntity();
        obj.GetEcsEntityLink().entity = entity;
        // The link must leave its object alone while the entity lives, so any later removal is due
        // to what follows.
        m_f.Frames(2);
        Assert.False(obj.IsDestroyed);

        // Destroying the world ends the entity without a call on its handle, so the link must also
        // cope with a handle whose world no longer exists.
        if (destroyWorld) m_world.Destroy();
        else entity.Destroy();
        m_f.Frames(1);

        Assert.True(obj.IsDestroyed);
        // Asking such a handle whether it is alive may not raise an error in the late update.
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void LinkAsksForTheRemovalOfItsSceneObjectOnlyOnce()
    {
        EcsEntityLink link = BoundLink("thrown weapon", out EcsEntity entity);
        // Taken while the link is still attached, so the test can watch the object after its
        // removal.
        SceneObject obj = link.SceneObject;
        entity.Destroy();

        // Late phases that come again before the end of the frame, where the removal happens, ask nothing more.
        MethodInfo lateUpdate = typeof(EcsEntityLink).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
        lateUpdate.Invoke(link, null);
        lateUpdate.Invoke(link, null);
        // The first call queues the object; the second still finds the entity dead but must see
        // that removal has been asked for.
        Assert.Equal(1, PendingRemovals(obj));

        m_f.Frames(1);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, PendingRemovals(obj));
    }

    [Fact]
    public void UnbindingLeavesTheEntityAndRemovesTheSceneObject()
    {
        EcsEntityLink link = BoundLink("fighter", out EcsEntity entity);
        SceneObject obj = link.SceneObject;

        // Assigning the null handle is how a link is unbound. It affects only the view, and the
        // entity lives on.
        link.entity = EcsEntity.Null;
        m_f.Frames(1);

        Assert.True(obj.IsDestroyed);
        Assert.True(entity.IsAlive);
        // Get adds an absent component with default values, so this holds whether unbinding
        // empties the view or takes it away.
        Assert.Null(entity.Get<CViewObject>().transform);
    }

    /// <summary>A link on a new scene object, bound to a new entity, one frame after binding.</summary>
    private EcsEntityLink BoundLink(string name, out EcsEntity entity)
    {
        EcsEntityLink link = new SceneObject(name).GetEcsEntityLink();
        entity = m_world.NewEntity();
        link.entity = entity;
        // The link passes one late phase with a live entity, so callers start from a settled
        // binding.
        m_f.Frames(1);
        return link;
    }

    /// <summary>
    /// Counts the runtime's queued removals that name this object, including any that concern one
    /// of its behaviours.
    /// </summary>
    private int PendingRemovals(SceneObject obj)
    {
        // Reads a private field by name; the cast must match the element type of the runtime's
        // list exactly, or it throws.
        var pending = (List<(SceneObject Obj, Behaviour? Behaviour)>)typeof(Runtime)
            .GetField("m_destroyAtEndOfFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(m_f.Runtime)!;
        return pending.Count(p => p.Obj == obj);
    }

    [Fact]
    public void LookupsCreateALinkOnlyWhenAsked()
    {
        var obj = new SceneObject("stage");
        // Any component would do: the lookups called on it work on the scene object it sits on.
        BladedWeapon component = obj.AddComponent<BladedWeapon>();

        Assert.False(component.HasEcsEntityLink());
        Assert.Null(component.GetEcsEntityLink(createIfAbsent: false));
        // Also shows that the lookup just before, with creation turned off, added nothing.
        Assert.False(obj.HasEcsEntityLink());

        // Creating is the default, so a caller that only wants to look must pass false. Later
        // lookups through the component or the object return this same link.
        EcsEntityLink link = component.GetEcsEntityLink();
        Assert.Same(link, obj.GetEcsEntityLink());
        Assert.Same(link, obj.GetEcsEntityLink(createIfAbsent: true));
        Assert.Same(link, component.GetEcsEntityLink(createIfAbsent: false));
        Assert.True(component.HasEcsEntityLink());
        Assert.Single(obj.GetComponents<EcsEntityLink>());
    }

    [Fact]
    public void TryGetEcsEntityFindsOnlyLiveEntities()
    {
        var obj = new SceneObject("fighter");
        BladedWeapon component = obj.AddComponent<BladedWeapon>();
        Assert.False(obj.TryGetEcsEntity(out EcsEntity none));
        // The out value is the null handle on failure, not a leftover one.
        Assert.Equal(EcsEntity.Null, none);

        EcsEntity entity = m_world.NewEntity();
        obj.GetEcsEntityLink().entity = entity;
        Assert.True(component.TryGetEcsEntity(out EcsEntity found));
        Assert.Equal(entity, found);

        entity.Destroy();
        // The link still holds the dead handle, but the lookup reports failure and hands out null,
        // so callers need no check of their own for life.
        Assert.False(component.TryGetEcsEntity(out EcsEntity stale));
        Assert.Equal(EcsEntity.Null, stale);
    }
}
