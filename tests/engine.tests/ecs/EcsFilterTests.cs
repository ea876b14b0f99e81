/*
 * Checks which entities a filter holds and what a walk over it sees while entities come and go.
 * Changes to components update Count and First at once, but a running walk keeps to its own rules:
 * entities that leave are skipped, and those that join wait until the outermost walk has ended.
 * Most tests share one filter that wants CA and refuses CC. MakeMatching fills it, Apply takes
 * entities out in one of three ways, and Walk collects what a full pass yields.
 */
using Engine.Ecs;

namespace Engine.Tests.Ecs;

public class EcsFilterTests
{
    /// <summary>
    /// The three ways an entity can stop matching the shared filter.
    /// </summary>
    public enum Leave { Destroy, DeleteIncluded, AddExcluded }

    /// <summary>
    /// The three ways an entity can start matching the shared filter.
    /// </summary>
    public enum Join { NewEntity, AddIncluded, DeleteExcluded }

    private readonly EcsWorld m_world = new();
    private readonly EcsFilter<CA>.Exclude<CC> m_filter;

    public EcsFilterTests()
    {
        // Made before any entity exists, so its content comes only from later changes and not from
        // a first scan of the world.
        m_filter = m_world.GetFilter<EcsFilter<CA>.Exclude<CC>>();
    }

    [Fact]
    public void FilterFollowsIncludedAndExcludedComponentsAsTheyComeAndGo()
    {
        EcsFilter<CA, CB>.Exclude<CC> filter = m_world.GetFilter<EcsFilter<CA, CB>.Exclude<CC>>();
        EcsEntity entity = m_world.NewEntity();
        // Pairs a change with whether the entity should match after it. The steps run in order on
        // one entity, so each result depends on those before it.
        var steps = new (Action change, bool inFilter)[]
        {
            (() => entity.Get<CA>(), false),
            (() => entity.Get<CB>(), true),
            (() => entity.Get<CC>(), false),
            (() => entity.Delete<CC>(), true),
            (() => entity.Delete<CA>(), false),
            (() => entity.Get<CA>(), true),
            (() => entity.Destroy(), false),
        };

        foreach ((Action change, bool inFilter) in steps)
        {
            change();
            Assert.Equal(inFilter ? [entity] : [], Walk(filter));
            Assert.Equal(inFilter ? 1 : 0, filter.Count);
        }
    }

    [Fact]
    public void FilterMadeAfterEntitiesExistFindsThem()
    {
        List<EcsEntity> matching = MakeMatching(3);
        // Has CB but no CA, so it fails on the included side, while the next entity fails on the
        // excluded side.
        m_world.NewEntity().Get<CB>();
        EcsEntity excluded = m_world.NewEntity();
        excluded.Get<CA>();
        excluded.Get<CC>();

        EcsFilter<CA>.Exclude<CC, CB> late = m_world.GetFilter<EcsFilter<CA>.Exclude<CC, CB>>();

        Assert.Equal(matching, Walk(late));
        // Asking again for the same filter type returns the same instance.
        Assert.Same(late, m_world.GetFilter<EcsFilter<CA>.Exclude<CC, CB>>());
    }

    [Theory]
    [InlineData(Leave.Destroy, true)]
    [InlineData(Leave.DeleteIncluded, true)]
    [InlineData(Leave.AddExcluded, true)]
    [InlineData(Leave.Destroy, false)]
    [InlineData(Leave.DeleteIncluded, false)]
    [InlineData(Leave.AddExcluded, false)]
    public void EntityLeavingDuringAWalkIsNeitherRepeatedNorVisitedAfterLeaving(Leave leave, bool leavesAtItsOwnVisit)
    {
        List<EcsEntity> entities = MakeMatching(10);
        var visited = new List<EcsEntity>();
        var left = new List<EcsEntity>();

        foreach (EcsEntity entity in m_filter)
        {
            visited.Add(entity);
            List<EcsEntity> leaving =
                leavesAtItsOwnVisit ? [entity]
                : visited.Count == 1 ? entities.Where((e, i) => i % 2 == 1 && e != entity).ToList()
                : [];
            foreach (EcsEntity other in leaving) Apply(leave, other);
            left.AddRange(leaving);
        }

        List<EcsEntity> stayed = entities.Except(left).ToList();
        // Leaving at its own visit must not make the walk skip or repeat a neighbour, so all ten
        // are seen. Those removed ahead of their visit must not appear.
        Assert.Equal(leavesAtItsOwnVisit ? entities : stayed, visited);
        Assert.Equal(stayed.Count, m_filter.Count);
        // Sorted by index, because the order after removals is not part of what is checked.
        Assert.Equal(stayed.OrderBy(e => e.Index), Walk(m_filter).OrderBy(e => e.Index));
    }

    [Theory]
    [InlineData(Join.NewEntity)]
    [InlineData(Join.AddIncluded)]
    [InlineData(Join.DeleteExcluded)]
    public void EntityJoiningDuringAWalkIsVisitedByLaterWalksOnly(Join join)
    {
        List<EcsEntity> entities = MakeMatching(5);
        var outsiders = new List<EcsEntity>();
        for (int i = 0; i < 5; i++)
        {
            EcsEntity outsider = m_world.NewEntity();
            // For this case the outsiders carry both components and are kept out by CC alone. In
            // the other cases they start empty.
            if (join == Join.DeleteExcluded)
            {
                outsider.Get<CA>();
                outsider.Get<CC>();
            }
            outsiders.Add(outsider);
        }
        var visited = new List<EcsEntity>();
        var joined = new List<EcsEntity>();

        foreach (EcsEntity entity in m_filter)
        {
            visited.Add(entity);
            // The first visit takes outsider 0, the second outsider 1, and so on. Five outsiders
            // are enough only because joiners are not visited by this walk.
            EcsEntity joiner = join == Join.NewEntity ? m_world.NewEntity() : outsiders[visited.Count - 1];
            if (join == Join.DeleteExcluded) joiner.Delete<CC>();
            else joiner.Get<CA>();
            joined.Add(joiner);
            // Count takes in the joiner at once, although the walk will not reach it.
            Assert.Equal(entities.Count + joined.Count, m_filter.Count);
        }

        Assert.Equal(entities, visited);
        Assert.Equal(entities.Concat(joined), Walk(m_filter));
    }

    [Fact]
    public void NestedWalksSeeTheListOfTheOuterWalkUntilItEnds()
    {
        List<EcsEntity> entities = MakeMatching(3);
        int pairs = 0;
        EcsEntity joiner = default;

        foreach (EcsEntity outer in m_filter)
        {
            foreach (EcsEntity inner in m_filter)
            {
                pairs++;
                // Joins once, at the very first inner visit, because the handle is no longer null
                // afterwards.
                if (joiner.IsNull) (joiner = m_world.NewEntity()).Get<CA>();
                // Destroyed at the first inner visit, the last entity is reached by neither walk.
                if (outer == entities[0] && inner == entities[0]) entities[2].Destroy();
            }
            // The inner walk has ended but the outer one has not, so even a new walk does not yet
            // see the joiner.
            Assert.DoesNotContain(joiner, Walk(m_filter));
        }

        // The outer walk and each of its two inner walks yield the first two entities.
        Assert.Equal(4, pairs);
        Assert.Equal([entities[0], entities[1], joiner], Walk(m_filter));
    }

    [Fact]
    public void SlotsFreedDuringAWalkAreReusedOnlyAfterIt()
    {
        List<EcsEntity> entities = MakeMatching(4);
        var madeDuringWalk = new List<EcsEntity>();
        int visits = 0;

        foreach (EcsEntity entity in m_filter)
        {
            visits++;
            entity.Destroy();
            // The slot freed just above is held back while the walk runs, so this entity gets a
            // different index.
            EcsEntity made = m_world.NewEntity();
            made.Get<CA>();
            madeDuringWalk.Add(made);
        }

        Assert.Equal(entities.Count, visits);
        Assert.Empty(madeDuringWalk.Select(e => e.Index).Intersect(entities.Select(e => e.Index)));
        // With the walk over, freed slots are handed out again.
        Assert.Contains(m_world.NewEntity().Index, entities.Select(e => e.Index));
    }

    [Fact]
    public void CountAndFirstFollowTheMatchingEntities()
    {
        Assert.Equal(0, m_filter.Count);
        Assert.Throws<InvalidOperationException>(() => m_filter.First());

        List<EcsEntity> entities = MakeMatching(3);
        Assert.Equal(3, m_filter.Count);
        Assert.Equal(entities[0], m_filter.First());

        // Adding the excluded component removes the entity from the filter without destroying it.
        entities[0].Get<CC>();
        Assert.Equal(2, m_filter.Count);
        // Accepts either remaining entity, since removal may change the order.
        Assert.Contains(m_filter.First(), entities.Skip(1));
    }

    [Fact]
    public void FirstDuringAWalkFindsEntityThatJoinedInIt()
    {
        EcsEntity leaving = MakeMatching(1)[0];
        EcsEntity joiner = m_world.NewEntity();

        foreach (EcsEntity entity in m_filter)
        {
            entity.Destroy();
            // The only listed entity is gone and this one has just joined, so Count and First have
            // to look beyond what the walk itself can see.
            joiner.Get<CA>();
            Assert.Equal(1, m_filter.Count);
            Assert.Equal(joiner, m_filter.First());
        }

        Assert.False(leaving.IsAlive);
    }

    [Fact]
    public void FilterNamingAComponentTypeTwiceIsRefused()
    {
        // A type both wanted and refused could never match, and the next line names one twice on
        // the wanted side. Both are refused when the filter is requested.
        Assert.Throws<InvalidOperationException>(() => m_world.GetFilter<EcsFilter<CA>.Exclude<CA>>());
        Assert.Throws<InvalidOperationException>(() => m_world.GetFilter<EcsFilter<CA, CB, CA>>());
    }

    /// <summary>
    /// Takes the base filter type, so it serves filters of any component combination. It is itself
    /// a walk and, when called inside another, follows the rules for nested walks.
    /// </summary>
    private static List<EcsEntity> Walk(EcsFilter filter)
    {
        var entities = new List<EcsEntity>();
        foreach (EcsEntity entity in filter) entities.Add(entity);
        return entities;
    }

    /// <summary>
    /// Returns the entities in creation order, which is also the order in which tests expect an
    /// undisturbed filter to yield them.
    /// </summary>
    private List<EcsEntity> MakeMatching(int count)
    {
        var entities = new List<EcsEntity>();
        for (int i = 0; i < count; i++)
        {
            EcsEntity entity = m_world.NewEntity();
            entity.Get<CA>().value = i;
            entities.Add(entity);
        }
        return entities;
    }

    private static void Apply(Leave leave, EcsEntity entity)
    {
        switch (leave)
        {
            case Leave.Destroy: entity.Destroy(); break;
            case Leave.DeleteIncluded: entity.Delete<CA>(); break;
            // Get adds the component when it is missing, which is enough to make the filter drop
            // the entity.
            case Leave.AddExcluded: entity.Get<CC>(); break;
        }
    }
}
