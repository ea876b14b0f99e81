/*
 * Takes one knife through a throw, a hit, destruction and a second throw, and checks that the pool
 * hands back the same instance with its joint, colours and collision pair restored. The other test
 * calls the pool directly, without a throw. Order matters in both: the weapon has to be used and
 * released before it is asked for again. xUnit constructs the class anew for each test, so neither
 * sees the other's world or bot.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>A weapon that has stuck, been ignored by a fighter and faded comes back from its pool as new and works again.</summary>
public sealed class WeaponPoolTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();
    private readonly TestFighter m_bot;

    public WeaponPoolTests()
    {
        m_bot = new TestFighter(m_f.World, 3f, flipped: true, id: 2);
        m_f.Frames(1);
    }

    public void Dispose() => m_f.Dispose();

    private EcsEntity ThrowAtTheBot()
    {
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(4.2f, 2.1f), new Vector2(-12f, 0f), -Vector2.UnitX);
        // Ends on the first frame that reports a hit; the bound of 60 turns a miss into the failed
        // assert below instead of an endless loop.
        for (int i = 0; i < 60 && !weapon.Get<CWeapon>().hitSomething; i++) m_f.Frames(1);
        Assert.True(weapon.Get<CWeapon>().hitSomething, "the knife hit the bot");
        return weapon;
    }

    [Fact]
    public void AUsedWeaponComesBackCleanAndSticksAgain()
    {
        BladedWeapon template = m_f.Weapons.GetWeaponPrefab(WeaponType.Knife)!;
        EcsEntity first = ThrowAtTheBot();
        BladedWeapon knife = first.Get<CWeapon>().bladedWeapon;
        FixedJoint2D joint = first.Get<CWeapon>().attachment!;
        Assert.Equal(WeaponsFixture.AttachedWeaponLayer, knife.SceneObject.Layer);
        Collider2D blade = knife.blade;
        Collider2D torso = m_bot.Torso.GetComponent<Collider2D>()!;
        m_f.Physics.IgnoreCollision(blade, torso);
        foreach (SpriteRenderer sprite in knife.Sprites()) sprite.Color = sprite.Color.WithAlpha(0.1f);

        // Get adds the component when the entity lacks it, so this bare call is what requests
        // destruction; the systems act on it in the next frames.
        first.Get<CDestroy>();
        m_f.Frames(2);

        Assert.False(first.IsAlive);
        Assert.False(knife.SceneObject.ActiveSelf);
        Assert.False(knife.SceneObject.IsDestroyed);
        Assert.False(joint.Enabled);
        Assert.False(m_f.Physics.GetIgnoreCollision(blade, torso));

        EcsEntity second = ThrowAtTheBot();
        Assert.Same(knife, second.Get<CWeapon>().bladedWeapon);
        Assert.Same(joint, second.Get<CWeapon>().attachment);
        Assert.True(joint.Enabled);
        Assert.Same(m_bot.Torso, joint.ConnectedBody);
        // Read only after the second throw, so the figure includes the damage of both hits.
        Assert.Equal(80f, m_bot.Health.current);
        List<SpriteRenderer> templateSprites = template.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        Assert.Equal(templateSprites.Select(s => s.Color), knife.Sprites().Select(s => s.Color));
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void AHandedOutWeaponIsNotQueuedTwiceWhenItIsLetGoTwice()
    {
        BladedWeapon template = m_f.Weapons.GetWeaponPrefab(WeaponType.Axe)!;
        WeaponPool pool = WeaponPool.For(m_f.Level.weaponsContainer, template);
        Assert.Same(pool, WeaponPool.For(m_f.Level.weaponsContainer, template));
        BladedWeapon axe = pool.Get(Vector3.Zero, Quaternion.Identity);
        axe.SceneObject.SetActive(true);

        PooledObject.Release(axe.SceneObject);
        PooledObject.Release(axe.SceneObject);

        Assert.Equal(1, pool.IdleCount);
        Assert.Same(axe, pool.Get());
        // The Get above emptied the queue, so this one must yield another axe. A double entry
        // would give one axe to two owners.
        Assert.NotSame(axe, pool.Get());
    }
}
