/*
 * Tests a component pool that clones a template under its own scene object and hands out idle
 * instances, oldest first. Each test gets a new pool, built by the constructor on a fresh test
 * runtime, and judges growth by the pool's child count.
 */
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class GenericObjectPoolTests
{
    private sealed class Marker : Behaviour;

    private sealed class MarkerPool(Marker prefab) : GenericObjectPool<Marker>(prefab);

    private readonly MarkerPool m_pool;

    public GenericObjectPoolTests()
    {
        TestRuntime.Start();
        SceneObject template = SceneObject.CreateTemplate("Marker");
        // Template and pool stand at different points, so the Get test can tell that an instance
        // keeps the template's (1, 2, 0) and is not shifted to (11, 2, 0).
        template.Transform.Position = new Vector3(1, 2, 0);
        var poolObject = new SceneObject("Pool");
        poolObject.Transform.Position = new Vector3(10, 0, 0);
        m_pool = poolObject.AddComponent(new MarkerPool(template.AddComponent<Marker>()));
    }

    /// <summary>
    /// Instances handed out by Get stay children of the pool, so they count here too.
    /// </summary>
    private int Instances => m_pool.Transform.ChildCount;

    [Fact]
    public void GetOnEmptyPoolMakesOneInactiveInstanceUnderThePool()
    {
        Marker marker = m_pool.Get();

        Assert.Equal(1, Instances);
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.Same(m_pool.Transform, marker.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), marker.Transform.Position);
    }

    /// <summary>
    /// Prewarm takes a target, not an amount to add: with 2 idle, asking for 5 adds 3 and asking
    /// for 1 adds none.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5)]
    [InlineData(2, 1, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 3)]
    public void PrewarmTopsIdleInstancesUpToCount(int idle, int prewarm, int expected)
    {
        m_pool.AddObjects(idle);
        m_pool.Prewarm(prewarm);

        Assert.Equal(expected, Instances);
    }

    [Fact]
    public void ReturnedInstanceIsDeactivatedAndHandedOutAfterTheOlderOnes()
    {
        m_pool.Prewarm(2);
        Marker first = m_pool.Get();
        // Get returns instances inactive, so this one is switched on first; otherwise the later
        // check could not show that returning deactivates it.
        first.SceneObject.SetActive(true);

        m_pool.ReturnToPool(first);
        // The instance still idle has waited longer, so it goes out before the one just returned.
        Marker second = m_pool.Get();

        Assert.False(first.SceneObject.ActiveSelf);
        Assert.NotSame(first, second);
        Assert.Same(first, m_pool.Get());
        Assert.Equal(2, Instances);
    }

    [Fact]
    public void AddObjectsWithZeroOrLessAddsNothing()
    {
        m_pool.AddObjects(0);
        m_pool.AddObjects(-3);
        Assert.Equal(0, Instances);
    }
}
