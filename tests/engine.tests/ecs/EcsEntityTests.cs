/*
 * Checks the life of entity handles and their component records. A handle is an index, a
 * generation and a world; destroying an entity frees its index for reuse under a higher
 * generation, which is how old handles are told from new ones. Get adds a missing component and
 * returns it by reference, so tests write through it directly. On dead or null handles Has answers
 * false, Delete and Destroy do nothing, and Get throws.
 */
using Engine.Ecs;

namespace Engine.Tests.Ecs;

public class EcsEntityTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so no entities carry
    /// over between them.
    /// </summary>
    private readonly EcsWorld m_world = new();

    [Fact]
    public void DestroyedSlotIsReusedWithBumpedGenerationAndOldHandleStaysDead()
    {
        EcsEntity first = m_world.NewEntity();
        first.Get<CA>().value = 7;
        first.Destroy();
        EcsEntity second = m_world.NewEntity();

        Assert.Equal(first.Index, second.Index);
        // The index alone cannot tell the two handles apart; the generation does.
        Assert.Equal(first.Generation + 1, second.Generation);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.NotEqual(first, second);
        Assert.False(first.Has<CA>());
        Assert.False(second.Has<CA>());
        // Get would have to add a record to a dead entity, so it throws where Has simply answers
        // false.
        Assert.Throws<InvalidOperationException>(() => first.Get<CA>());

        // A stale handle must not reach the entity that now owns its slot.
        first.Destroy();
        second.Get<CA>().value = 3;
        // Both stale calls aim at a slot that second now owns. Had either gone through, second
        // would be dead or its record would be back at 0.
        first.Delete<CA>();
        Assert.True(second.IsAlive);
        Assert.Equal(3, second.Get<CA>().value);
    }

    [Fact]
    public void HandlesDieWithTheirWorld()
    {
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CA>();

        // The entity was never destroyed itself; its handle dies because its world did.
        m_world.Destroy();

        Assert.False(m_world.IsAlive);
        Assert.False(entity.IsAlive);
        Assert.False(entity.Has<CA>());
        Assert.Throws<InvalidOperationException>(() => entity.Get<CA>());
        Assert.Throws<InvalidOperationException>(() => m_world.NewEntity());
    }

    [Fact]
    public void NullHandleIsNeverAliveAndIgnoresDeleteAndDestroy()
    {
        // A default handle belongs to no world, yet its members can still be called.
        EcsEntity none = default;

        Assert.Equal(EcsEntity.Null, none);
        Assert.True(none.IsNull);
        Assert.False(none.IsAlive);
        Assert.False(none.Has<CA>());
        none.Delete<CA>();
        none.Destroy();
        Assert.Throws<InvalidOperationException>(() => none.Get<CA>());
        Assert.False(m_world.NewEntity().IsNull);
    }

    [Fact]
    public void HandlesCompareByIndexGenerationAndWorld()
    {
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CA>();
        EcsEntity sameFromFilter = m_world.GetFilter<EcsFilter<CA>>().First();
        EcsWorld otherWorld = new();
        EcsEntity sameSlotElsewhere = otherWorld.NewEntity();
        var names = new Dictionary<EcsEntity, string> { [entity] = "mine" };

        Assert.True(entity == sameFromFilter);
        Assert.Equal(entity.GetHashCode(), sameFromFilter.GetHashCode());
        Assert.Equal("mine", names[sameFromFilter]);
        // Both are the first entity of their world, so index and generation agree and only the
        // world tells them apart.
        Assert.Equal((entity.Index, entity.Generation), (sameSlotElsewhere.Index, sameSlotElsewhere.Generation));
        Assert.True(entity != sameSlotElsewhere);
        Assert.False(names.ContainsKey(sameSlotElsewhere));
        Assert.False(names.ContainsKey(EcsEntity.Null));
    }

    [Fact]
    public void GetAddsDefaultRecordOnceAndChangesItInPlace()
    {
        EcsEntity entity = m_world.NewEntity();

        Assert.False(entity.Has<CA>());
        ref CA record = ref entity.Get<CA>();
        Assert.Equal(0, record.value);
        record.value = 5;
        // Works on the stored record and not on a copy: 5 becomes 6, and the read below sees it.
        entity.Get<CA>().value++;

        Assert.True(entity.Has<CA>());
        Assert.Equal(6, entity.Get<CA>().value);
    }

    [Fact]
    public void DeletedComponentComesBackAsDefaultAndEntityWithoutComponentsStaysAlive()
    {
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CA>().value = 5;
        entity.Get<CB>().name = "kept";

        entity.Delete<CA>();
        // Deleting a component that is already gone has no effect.
        entity.Delete<CA>();
        Assert.False(entity.Has<CA>());
        Assert.Equal("kept", entity.Get<CB>().name);

        entity.Delete<CB>();
        // Losing the last component does not destroy the entity, so components can be added to it
        // again.
        Assert.True(entity.IsAlive);
        // The record held 5 before it was deleted. A new one must start at its default and not
        // show what was left behind.
        Assert.Equal(0, entity.Get<CA>().value);
        Assert.Null(entity.Get<CB>().name);
    }

    [Fact]
    public void DestroyRemovesEveryComponentFromEveryFilter()
    {
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CA>();
        entity.Get<CB>();
        EcsFilter<CA> withA = m_world.GetFilter<EcsFilter<CA>>();
        EcsFilter<CB>.Exclude<CC> withBNotC = m_world.GetFilter<EcsFilter<CB>.Exclude<CC>>();

        entity.Destroy();

        Assert.Equal(0, withA.Count);
        Assert.Equal(0, withBNotC.Count);
        // The new entity takes over the freed slot, so components left on it would show up here.
        EcsEntity reused = m_world.NewEntity();
        Assert.False(reused.Has<CA>());
        Assert.False(reused.Has<CB>());
    }

    [Fact]
    public void RecordsKeepTheirValuesWhilePoolsAndWorldGrow()
    {
        var entities = new List<EcsEntity>();
        for (int i = 0; i < 1000; i++)
        {
            EcsEntity entity = m_world.NewEntity();
            entity.Get<CA>().value = i;
            // Only every third entity gets this component, so the two component types hold
            // different numbers of records and cannot share positions.
            if (i % 3 == 0) entity.Get<CB>().name = i.ToString();
            entities.Add(entity);
        }

        // Values are read back only once all the entities exist, so a record lost or moved wrongly
        // during growth would show as a mismatch.
        for (int i = 0; i < entities.Count; i++)
        {
            Assert.Equal(i, entities[i].Get<CA>().value);
            Assert.Equal(i % 3 == 0, entities[i].Has<CB>());
        }
        Assert.Equal(1000, m_world.GetFilter<EcsFilter<CA>>().Count);
    }
}
