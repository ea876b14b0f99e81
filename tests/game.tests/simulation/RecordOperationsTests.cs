/*
 * Exercises the small operations on the simulation's component records directly, mostly without
 * running a match. Health, damage number and heal number records are built by hand, changed
 * through their methods and read back. The event queue test needs an ECS world, while the view
 * object and marionette tests need a headless runtime because they create scene objects.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class RecordOperationsTests
{
    [Fact]
    public void InitFillsHealthAndClearsAutoDestroy()
    {
        // Every field starts at a value Init must overwrite, so a field left untouched would show
        // up.
        var health = new CHealth { current = 3f, max = 7f, autoDestroy = true };

        health.Init(100f);

        Assert.Equal(100f, health.current);
        Assert.Equal(100f, health.max);
        Assert.False(health.autoDestroy);
    }

    /// <summary>
    /// Overkill stops at zero: 5 minus 20 gives 0, not -15. The fourth row leaves 0.0000005, which
    /// is above zero yet does not count as positive health.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, 90f, true)]
    [InlineData(5f, 20f, 0f, false)]
    [InlineData(10f, 10f, 0f, false)]
    [InlineData(0.0000015f, 0.000001f, 0.0000005f, false)]
    [InlineData(0.5f, 0.25f, 0.25f, true)]
    public void DamageNeverTakesHealthBelowZero(float current, float damage, float expected, bool positive)
    {
        var health = new CHealth { current = current, max = 100f };

        health.DealDamage(damage);

        // The tolerance has to stay below the 0.0000005 expected in the fourth row, or a result of
        // zero would pass too.
        Assert.Equal(expected, health.current, 1e-7f);
        Assert.Equal(positive, health.HasPositiveHealth());
    }

    /// <summary>
    /// The two values bracket the cut-off: 0.0000005 counts as no health and 0.00001 counts as
    /// some, so code that tests for life should use HasPositiveHealth and not compare with zero.
    /// </summary>
    [Fact]
    public void HealthOfHalfAMillionthCountsAsNone()
    {
        Assert.False(new CHealth { current = 0.0000005f, max = 1f }.HasPositiveHealth());
        Assert.True(new CHealth { current = 0.00001f, max = 1f }.HasPositiveHealth());
    }

    /// <summary>
    /// Healing is clamped to max: 90 plus 20 gives 100, not 110.
    /// </summary>
    [Theory]
    [InlineData(50f, 20f, 70f)]
    [InlineData(90f, 20f, 100f)]
    [InlineData(100f, 1f, 100f)]
    public void HealingNeverRaisesHealthAboveMax(float current, float heal, float expected)
    {
        var health = new CHealth { current = current, max = 100f };

        health.Heal(heal);

        Assert.Equal(expected, health.current);
    }

    [Fact]
    public void DamageOfZeroStartsNoBatch()
    {
        var numbers = new CDamageNumbersUi();
        // Reset stores the batch length and leaves the timer at zero; the timer is loaded only
        // when a non-zero amount arrives.
        numbers.Reset(0.5f);

        numbers.OnDamage(0);

        Assert.Equal(0, numbers.damageValue);
        Assert.Equal(0f, numbers.batchTimerLeft);
    }

    [Fact]
    public void DamageWithinOneBatchIsSummedAndSetsTheTimerOnce()
    {
        var numbers = new CDamageNumbersUi();
        numbers.Reset(0.5f);

        numbers.OnDamage(5);
        // Stands for a batch that has partly run down. The second hit must add to the sum but
        // leave 0.2 in place; reloading 0.5 would let steady damage keep postponing the end of the
        // batch.
        numbers.batchTimerLeft = 0.2f;
        numbers.OnDamage(3);

        Assert.Equal(8, numbers.damageValue);
        Assert.Equal(0.2f, numbers.batchTimerLeft);
    }

    [Fact]
    public void ResetEndsTheBatchSoTheNextDamageStartsOne()
    {
        var numbers = new CDamageNumbersUi();
        numbers.Reset(0.5f);
        numbers.OnDamage(5);

        // Resetting in mid-batch drops the 5 collected so far and replaces the batch length, so
        // the next hit loads 0.75 and not 0.5.
        numbers.Reset(0.75f);
        Assert.Equal(0, numbers.damageValue);
        Assert.Equal(0f, numbers.batchTimerLeft);

        numbers.OnDamage(2);
        Assert.Equal(0.75f, numbers.batchTimerLeft);
        Assert.Equal(2, numbers.damageValue);
    }

    [Fact]
    public void HealingIsBatchedLikeDamage()
    {
        var numbers = new CHealNumbersUi();
        numbers.Reset(0.5f);

        // A heal of zero must not start the timer, just as with damage.
        numbers.OnHeal(0);
        Assert.Equal(0f, numbers.batchTimerLeft);

        numbers.OnHeal(4);
        numbers.batchTimerLeft = 0.1f;
        numbers.OnHeal(6);

        Assert.Equal(10, numbers.healValue);
        Assert.Equal(0.1f, numbers.batchTimerLeft);
    }

    [Fact]
    public void FreshlyAddedQueueYieldsAnEmptyListThatKeepsAppendedEvents()
    {
        var world = new EcsWorld();
        EcsEntity entity = world.NewEntity();

        // Get is called on an entity that never had the queue, so it adds the component, and its
        // list must already be usable rather than null.
        Assert.Empty(entity.Get<CEventQueue<OnAfterDamageReceived>>().events);

        entity.AddEventToQueue(new OnAfterDamageReceived { damage = 10f });
        entity.AddEventToQueue(new OnAfterDamageReceived { damage = 4f });

        // Events come back in the order they were added, with none merged or replaced.
        Assert.Equal([10f, 4f], entity.Get<CEventQueue<OnAfterDamageReceived>>().events.Select(e => e.damage));
    }

    [Fact]
    public void ViewObjectTransformIsNullOnceTheSceneObjectIsDestroyed()
    {
        using var f = new HeadlessRun().WithStore();
        var obj = new SceneObject("view");
        var view = new CViewObject { gameObject = obj };
        Assert.Same(obj.Transform, view.transform);

        obj.Destroy();
        // One frame runs between Destroy and the check, so what is tested is the view's state
        // after the destruction has been through a frame.
        f.Frames(1);

        Assert.Null(view.transform);
        // A default record holds no scene object at all, and reading its transform must give null
        // instead of throwing.
        Assert.Null(default(CViewObject).transform);
    }

    [Fact]
    public void MarionetteTakesStandingPointAndPullsFromTheRig()
    {
        using var f = new HeadlessRun().WithStore();
        // Only the parts that Init is checked against are set up: the torso body, its pull joint
        // and the two foot joints.
        var physics = new PlayerPhysics
        {
            body = Body("torso", new Vector2(-2.5f, 1.9f)),
            bodyTargetJoint = new SceneObject("torso pull").AddComponent<TargetJoint2D>(),
            foot1TargetJoint = new SceneObject("left foot").AddComponent<TargetJoint2D>(),
            foot2TargetJoint = new SceneObject("right foot").AddComponent<TargetJoint2D>(),
        };
        var marionette = new CMarionette();

        marionette.Init(physics);

        // The standing point is the torso's horizontal position; its height of 1.9 plays no part
        // here.
        Assert.Equal(-2.5f, marionette.currentX, 1e-5f);
        Assert.Same(physics.bodyTargetJoint, marionette.bodyTargetJoint);
        Assert.Same(physics.foot1TargetJoint, marionette.leftLeg?.footTargetJoint);
        Assert.Same(physics.foot2TargetJoint, marionette.rightLeg?.footTargetJoint);
    }

    /// <summary>
    /// Makes a body at a given point. The position is set before the component is added, so the
    /// body is created already standing there.
    /// </summary>
    private static RigidBody2D Body(string name, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        return obj.AddComponent<RigidBody2D>();
    }
}
