/*
 * Exercises how entities leave the world: by a timer that runs out, by a destroy mark, or because
 * the entity they are part of is gone. Each test sets up components on entities in the fixture's
 * world, runs whole frames and then asks the handles whether they are still alive. Destruction
 * therefore goes through the simulation's own pass, where timers are handled first, parts next and
 * marked entities last. The constructor has already run one frame, so the tests start with a built
 * world.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that touch the same
/// static state from overlapping.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DestructionTests : IDisposable
{
    private readonly SimulationFixture m_f = new();

    /// <summary>
    /// The simulation holder builds its world in its first frame, so without this frame there would
    /// be nothing to create entities in.
    /// </summary>
    public DestructionTests() => m_f.Frames(1);

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Get adds the component when the entity lacks it, so setting the timer through it is enough
    /// to put the entity under timed destruction.
    /// </summary>
    private EcsEntity Timed(float timer)
    {
        EcsEntity entity = m_f.World.NewEntity();
        entity.Get<CDestroyAfter>().timer = timer;
        return entity;
    }

    /// <summary>
    /// The owner may be null, dead or a part itself; the tests rely on this helper passing the
    /// handle on unchecked.
    /// </summary>
    private EcsEntity PartOf(EcsEntity owner)
    {
        EcsEntity part = m_f.World.NewEntity();
        part.Get<CPartOf>().owner = owner;
        return part;
    }

    [Fact]
    public void TimerOfExactlyTheFrameTimeDestroysInThatPass()
    {
        // One frame takes the timer from FrameSeconds to exactly zero, and zero already counts as
        // run out. A strict below-zero check would keep the entity for one more frame.
        EcsEntity entity = Timed(HeadlessHost.FrameSeconds);

        m_f.Frames(1);

        Assert.False(entity.IsAlive);
    }

    [Fact]
    public void TimerCountsDownInScaledGameTime()
    {
        // Half speed: 1/120 s of game time per frame, so 0.09 s last ten frames and run out in the eleventh.
        EcsEntity entity = Timed(0.09f);
        m_f.Runtime.Clock.TimeScale = 0.5f;

        m_f.Frames(6);
        // Six frames take 6/120 = 0.05 s, which leaves 0.04 s. The tolerance allows for the
        // rounding of repeated float subtraction.
        Assert.Equal(0.09f - 6 * 0.5f * HeadlessHost.FrameSeconds, entity.Get<CDestroyAfter>().timer, 1e-6f);

        // After ten frames about 0.0067 s remain, less than the 0.0083 s that the next frame
        // takes.
        m_f.Frames(4);
        Assert.True(entity.IsAlive);
        Assert.False(entity.Has<CDestroy>());

        m_f.Frames(1);
        Assert.False(entity.IsAlive);
    }

    /// <summary>
    /// Zero and negative timers need no special value or countdown: both are at or below the limit
    /// once the pass looks at them.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void TimerAlreadyRunOutDestroysInTheNextPass(float timer)
    {
        EcsEntity entity = Timed(timer);

        m_f.Frames(1);

        Assert.False(entity.IsAlive);
    }

    [Fact]
    public void FrozenGameTimeDestroysNothingByTimer()
    {
        EcsEntity entity = Timed(HeadlessHost.FrameSeconds);
        m_f.Runtime.Clock.TimeScale = 0f;

        m_f.Frames(10);

        Assert.True(entity.IsAlive);
        // Exact equality is intended: at time scale zero the countdown may not change the timer at
        // all.
        Assert.Equal(HeadlessHost.FrameSeconds, entity.Get<CDestroyAfter>().timer);
    }

    [Fact]
    public void MarkedEntityIsDestroyedAndItsSceneObjectRemovedInThatFrame()
    {
        EcsEntity entity = m_f.World.NewEntity();
        var view = new SceneObject("weapon");
        // Binding also records the scene object in the entity's CViewObject, so each side can
        // reach the other.
        view.GetEcsEntityLink().entity = entity;
        EcsEntity bystander = m_f.World.NewEntity();
        bystander.Get<CHealth>();
        m_f.Frames(1);
        // A scene object whose entity is alive must outlast a frame; otherwise the later check
        // would prove nothing about the mark.
        Assert.False(view.IsDestroyed);

        // Called only to add the mark; the returned component is not used.
        entity.Get<CDestroy>();
        m_f.Frames(1);

        Assert.False(entity.IsAlive);
        Assert.True(view.IsDestroyed);
        Assert.True(bystander.IsAlive);
    }

    [Fact]
    public void PartWithNullOwnerIsDestroyedAtTheFirstPass()
    {
        // A null owner is treated like a dead one, so a part must have its owner assigned before
        // the first pass that sees it.
        EcsEntity part = PartOf(EcsEntity.Null);

        m_f.Frames(1);

        Assert.False(part.IsAlive);
    }

    [Fact]
    public void PartWithALiveOwnerStays()
    {
        EcsEntity owner = m_f.World.NewEntity();
        owner.Get<CHealth>();
        EcsEntity part = PartOf(owner);

        m_f.Frames(3);

        Assert.True(part.IsAlive);
    }

    [Fact]
    public void PartWhoseOwnerWasDestroyedEarlierGoes()
    {
        EcsEntity owner = m_f.World.NewEntity();
        EcsEntity part = PartOf(owner);
        // Destroyed directly, not marked, so the owner is already dead when the pass reaches the
        // part.
        owner.Destroy();
        // The freed slot is handed out again: the part's stale handle must not see the newcomer as its owner.
        EcsEntity newcomer = m_f.World.NewEntity();
        newcomer.Get<CHealth>();

        m_f.Frames(1);

        Assert.False(part.IsAlive);
        Assert.True(newcomer.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MarkingTheTopOfAChainDestroysTheWholeChainInOnePass(bool partsFirst)
    {
        // With both creation orders the result may not depend on whether the filter meets a part
        // before or after its owner. With the parts first, bottom is seen while middle is still
        // unmarked, so looking only at the direct owner would leave bottom alive for another
        // frame.
        EcsEntity top, middle, bottom;
        if (partsFirst)
        {
            // Create the parts before their owners so the filter yields the bottom first.
            bottom = m_f.World.NewEntity();
            middle = m_f.World.NewEntity();
            top = m_f.World.NewEntity();
            bottom.Get<CPartOf>().owner = middle;
            middle.Get<CPartOf>().owner = top;
        }
        else
        {
            top = m_f.World.NewEntity();
            middle = PartOf(top);
            bottom = PartOf(middle);
        }
        top.Get<CHealth>();
        // A frame without any mark shows that the chain is stable before its top is marked.
        m_f.Frames(1);
        Assert.True(bottom.IsAlive);

        top.Get<CDestroy>();
        m_f.Frames(1);

        Assert.False(top.IsAlive);
        Assert.False(middle.IsAlive);
        Assert.False(bottom.IsAlive);
    }

    [Fact]
    public void TimedOutOwnerTakesItsPartsInTheSamePass()
    {
        // The timer pass comes before the pass over parts, so the owner is already known to be
        // going when its part is examined. The reverse order would leave the part until the next
        // frame.
        EcsEntity owner = Timed(HeadlessHost.FrameSeconds);
        EcsEntity part = PartOf(owner);

        m_f.Frames(1);

        Assert.False(owner.IsAlive);
        Assert.False(part.IsAlive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OwnerChainThatLoopsBackIsCutOnceWithAnError(int loopLength)
    {
        var loop = new List<EcsEntity>();
        for (int i = 0; i < loopLength; i++) loop.Add(m_f.World.NewEntity());
        // The modulo closes the ring: with length 3 the owners run 0 to 1, 1 to 2 and 2 to 0, and
        // with length 1 the entity owns itself.
        for (int i = 0; i < loopLength; i++) loop[i].Get<CPartOf>().owner = loop[(i + 1) % loopLength];
        // The tail hangs on the ring without being in it, so following its owners enters the loop
        // but never returns to the tail.
        EcsEntity tail = PartOf(loop[0]);

        m_f.Frames(3);

        // Three frames but a single error: the first cut must leave no loop for later passes to
        // report again.
        string error = Assert.Single(m_f.Errors);
        Assert.Contains("loops back on itself", error);
        Assert.All(loop, e => Assert.True(e.IsAlive));
        Assert.True(tail.IsAlive);
        // Cutting means that one member loses its CPartOf while the others keep theirs. Which
        // member it is stays open, so the test searches for it.
        EcsEntity root = Assert.Single(loop, e => !e.Has<CPartOf>());

        // What is left is an ordinary chain: its root takes everything with it.
        root.Get<CDestroy>();
        m_f.Frames(1);
        Assert.All(loop, e => Assert.False(e.IsAlive));
        Assert.False(tail.IsAlive);
    }
}
