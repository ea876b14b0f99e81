/*
 * Checks what a weapon's first contacts lead to: sticking or bouncing, damage, blood, pushes,
 * statistics and the timer that removes it. Some tests fly a real weapon into a target and step
 * with FramesUntilHit; others take a StillWeapon and queue contacts by hand with Contact, which
 * fixes the colliders and their order exactly. State that must be seen right after the hits is
 * captured in the AfterHits hook, which runs inside the pass. The constructor uses that hook to
 * fill m_damageSeen, so a test that still needs the list must add its own handler with += instead
 * of assigning it.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SWeaponHitsTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();
    private readonly TestFighter m_bot;
    /// <summary>
    /// Amounts of the bot's damage events in order of arrival, so one hit of 10 can be told from a
    /// repeated one even when health alone would not show it.
    /// </summary>
    private readonly List<float> m_damageSeen = new();

    public SWeaponHitsTests()
    {
        m_bot = new TestFighter(m_f.World, 3f, flipped: true, id: 2);
        m_f.Simulation.AfterHits.OnRun = () =>
        {
            // Get adds a component that is missing, so Has keeps this observer from giving the bot
            // an empty queue.
            if (m_bot.Player.Has<CEventQueue<OnAfterDamageReceived>>())
            {
                foreach (OnAfterDamageReceived e in m_bot.Player.Get<CEventQueue<OnAfterDamageReceived>>().events) m_damageSeen.Add(e.damage);
            }
        };
        m_f.Frames(1);
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>A static stage collider, standing for no entity.</summary>
    private static void Wall(Vector2 centre, Vector2 size)
    {
        BoxCollider2D wall = new SceneObject("wall").AddComponent<BoxCollider2D>();
        wall.Transform.Position = new Vector3(centre, 0f);
        // Size is the full extent: a wall centred at x = -6 with width 1 has its right face at
        // -5.5.
        wall.Size = size;
    }

    private void FramesUntilHit(EcsEntity weapon, int maxFrames = 60)
    {
        // Stops on the very frame of the hit, which the exact timer checks rely on. The default 60
        // frames of 0.02 s allow 1.2 s of flight.
        for (int i = 0; i < maxFrames && !weapon.Get<CWeapon>().hitSomething; i++) m_f.Frames(1);
        Assert.True(weapon.Get<CWeapon>().hitSomething, "the weapon hit something");
    }

    private static RigidBody2D FreeBody(string name, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        // High above the fighters and without gravity, so any velocity the body shows comes from
        // the contact under test.
        obj.Transform.Position = new Vector3(0f, 20f, 0f);
        obj.AddComponent<BoxCollider2D>();
        RigidBody2D body = obj.AddComponent<RigidBody2D>();
        body.GravityScale = 0f;
        // A mass other than 1 tells a change of speed from an impulse: an impulse of 4 would move
        // this body at only 2.
        body.Mass = 2f;
        return body;
    }

    /// <summary>A contact queued as the weapon's sender would, without contact points.</summary>
    private static void Contact(EcsEntity weapon, Collider2D own, Collider2D other) =>
        weapon.AddEventToQueue(new OnContactBegin2D { collider = own, otherCollider = other, otherEntity = EcsEntity.Null });

    private static Collider2D Handle(EcsEntity weapon)
    {
        BladedWeapon w = weapon.Get<CWeapon>().bladedWeapon;
        // Takes the first collider on the weapon's own object that is not the blade; First throws
        // if there is none.
        return w.SceneObject.GetComponents<Collider2D>().First(c => c != w.blade);
    }

    private EcsEntity StillWeapon(Vector2 velocity)
    {
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(0f, 30f), velocity);
        // With gravity off the velocity keeps the given direction, and that direction decides
        // where struck bodies are pushed.
        weapon.Get<CWeapon>().bladedWeapon.GetComponent<RigidBody2D>()!.GravityScale = 0f;
        return weapon;
    }

    [Fact]
    public void BladeHitOnAFighterSticksDealsDamageOnceAndBleedsWhereItStruck()
    {
        // From behind the bot, where only its torso stands at this height.
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(4.2f, 2.1f), new Vector2(-12f, 0f), -Vector2.UnitX);

        FramesUntilHit(weapon);

        CWeapon w = weapon.Get<CWeapon>();
        // Thrown swept; the first contact ends the flight and the sweep with it.
        Assert.False(w.bladedWeapon.GetComponent<RigidBody2D>()!.ContinuousCollision);
        Assert.Same(m_bot.Torso, w.attachment!.ConnectedBody);
        Assert.Equal(WeaponsFixture.AttachedWeaponLayer, w.bladedWeapon.SceneObject.Layer);
        // A stuck weapon gets no removal timer; only a bouncing one fades.
        Assert.False(weapon.Has<CDestroyAfter>());
        Assert.Equal(90f, m_bot.Health.current);
        Assert.Equal([10f], m_damageSeen);
        Assert.False(m_bot.Player.Has<CDead>());

        Assert.Equal(1, m_f.Level.effectsContainer.ChildCount);
        Transform effect = m_f.Level.effectsContainer.GetChild(0);
        Assert.NotNull(effect.SceneObject.GetComponent<BloodBurst>());
        Assert.True(effect.SceneObject.ActiveInHierarchy);
        // The blood sprays back out of the wound, towards where the knife came from.
        Assert.True(effect.Forward.X > 0.9f, $"forward {effect.Forward}");
        // On the torso's face, which the push has moved on since the contact.
        float side = effect.Position.X - m_bot.Torso.Position.X;
        // The torso is 0.5 wide, so its face lies 0.25 from the centre; the range leaves room for
        // the push and a slight turn.
        Assert.True(side > 0.2f && side < 0.4f, $"wound {side} right of the torso's centre");
        // Stored in the torso's own space, so that the same spot can be found again after the
        // torso has moved and turned.
        Vector3 wound = m_bot.Torso.Transform.InverseTransformPoint(effect.Position);

        // The torso is pulled elsewhere: the knife and the blood go with it.
        RigidBody2D knife = w.bladedWeapon.GetComponent<RigidBody2D>()!;
        float relativeAngle = knife.Rotation - m_bot.Torso.Rotation;
        Vector2 relativePosition = knife.Position - m_bot.Torso.Position;
        // Lowers the torso's pull from about 1.9 to 1.4. The 60 frames that follow give it 1.2 s
        // to get there.
        m_bot.Controller.physics.bodyTargetJoint.Target = new Vector2(3f, 1.4f);
        m_f.Frames(60);
        Assert.Equal(90f, m_bot.Health.current);
        Assert.Single(m_damageSeen);
        Assert.True(weapon.IsAlive);
        Vector3 woundNow = m_bot.Torso.Transform.TransformPoint(wound);
        // Proves that the torso really went down from a wound at about 2.1; otherwise the distance
        // check after it would hold trivially.
        Assert.True(woundNow.Y < 1.7f, $"wound at {woundNow}");
        Assert.True(Vector3.Distance(woundNow, effect.Position) < 1e-4f, $"wound {woundNow} effect {effect.Position}");
        Assert.True(MathF.Abs(relativeAngle - (knife.Rotation - m_bot.Torso.Rotation)) < 5f, "the weld keeps the knife's angle to the torso");
        Assert.True(MathF.Abs(relativePosition.Length() - (knife.Position - m_bot.Torso.Position).Length()) < 0.05f, "and its distance");

        // Its time up, the splash is back in its pool: switched off, ready for the next wound.
        m_f.Frames(200);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.False(effect.SceneObject.IsDestroyed);
        // Asking the pool of the same container and template for a burst must hand out this very
        // one, which shows that it was returned and not just hidden.
        Assert.Same(effect.SceneObject.GetComponent<BloodBurst>(), BloodPool.For(m_f.Level.effectsContainer, m_f.Config.weapons.onHitBloodEffectPrefabs[0].GetComponent<BloodBurst>()!).Get());
        Assert.Empty(m_f.Errors);
    }

    /// <summary>Fighters of a team match stand at different depths; the stage is one piece whatever the depth.</summary>
    [Theory]
    [InlineData(true, -1.5f)]
    [InlineData(false, 0f)]
    public void ABladeStuckInAFighterIsDrawnAtItsDepthAndOneInTheStageWhereItFlew(bool inFighter, float depth)
    {
        Vector3 bot = m_bot.Controller.Transform.Position;
        // Only the depth changes. The blade must take over this -1.5 when it sticks in the bot,
        // but stay at 0 when it sticks in the wall.
        m_bot.Controller.Transform.Position = new Vector3(bot.X, bot.Y, -1.5f);
        Wall(new Vector2(-6f, 2f), new Vector2(1f, 4f));
        EcsEntity weapon = inFighter
            ? m_f.FlyingWeapon(WeaponType.Knife, new Vector2(4.2f, 2.1f), new Vector2(-12f, 0f), -Vector2.UnitX)
            : m_f.FlyingWeapon(WeaponType.Axe, new Vector2(-4f, 2f), new Vector2(-12f, 0f), -Vector2.UnitX);

        FramesUntilHit(weapon);
        // Ten more frames show that the depth lasts once the weapon is attached.
        m_f.Frames(10);

        CWeapon w = weapon.Get<CWeapon>();
        Assert.NotNull(w.attachment);
        Assert.Equal(inFighter, w.attachment!.ConnectedBody == m_bot.Torso);
        Assert.Equal(depth, w.bladedWeapon.Transform.Position.Z);
    }

    [Fact]
    public void AHitCountsForItsThrowerWithTheThrowMeasuredAcrossTheStageWhateverTheThrowersDepth()
    {
        // A fighter of the back line, far behind the bot in depth.
        var thrower = new TestFighter(m_f.World, -3f, id: 3);
        Vector3 root = thrower.Controller.Transform.Position;
        thrower.Controller.Transform.Position = new Vector3(root.X, root.Y, -4f);
        m_f.Frames(1);
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(4.2f, 2.1f), new Vector2(-12f, 0f), -Vector2.UnitX);
        // Set before the blade lands, because the hit is credited to whoever this field names:
        // fighter 3 here, not the default id 1.
        weapon.Get<CWeapon>().thrower = thrower.Player;
        // Where hand and blade were as the hit was dealt with.
        Vector3 hand = default, blade = default;
        // Added with += so the damage recorder from the constructor keeps running.
        m_f.Simulation.AfterHits.OnRun += () =>
        {
            // Captures only once, in the pass of the hit. Hand and blade move on afterwards, and
            // later positions would not match the recorded distance.
            if (hand != default || !weapon.Get<CWeapon>().hitSomething) return;
            hand = thrower.Controller.physics.aimingPoint.Position;
            blade = weapon.Get<CWeapon>().bladedWeapon.blade.Transform.Position;
        };

        FramesUntilHit(weapon);

        MatchStats stats = m_f.Runtime.Subsystem<MatchStats>();
        Assert.Equal((1, 1, 0), (stats.BladeHitsLandedBy(3), stats.BladeHitsTaken(2), stats.BladeHitsLandedBy(1)));
        // Depth must not count: points 6 apart across the stage and 4 apart in depth would
        // otherwise measure about 7.2.
        Assert.Equal(Vector2.Distance(new Vector2(hand.X, hand.Y), new Vector2(blade.X, blade.Y)), stats.LongestHitBy(3), 1e-3f);
    }

    [Fact]
    public void HandleLandingOnTheFloorBouncesAndTheBladeThatFollowsDoesNotStick()
    {
        Wall(new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(-6f, 0.5f), new Vector2(1f, -3f));
        // The spin turns the knife as it lands, so that the blade comes down after the handle has
        // already touched the floor.
        weapon.Get<CWeapon>().bladedWeapon.GetComponent<RigidBody2D>()!.AngularVelocity = 10f;

        FramesUntilHit(weapon);

        Assert.Null(weapon.Get<CWeapon>().attachment);
        Assert.False(weapon.Get<CWeapon>().bladedWeapon.GetComponent<RigidBody2D>()!.ContinuousCollision);
        // Scheduled in the pass that counted its first 0.02 s down.
        Assert.Equal(1.48f, weapon.Get<CDestroyAfter>().timer, 4);
        // Fetched while the entity lives, since its components cannot be read after it is
        // destroyed.
        SceneObject view = weapon.Get<CViewObject>().gameObject;
        Assert.Equal(0, view.Layer);

        // 74 frames of 0.02 s use up the 1.48 s and the weapon is still there; the next frame
        // removes it.
        m_f.Frames(74);
        Assert.Null(weapon.Get<CWeapon>().attachment);
        Assert.True(weapon.IsAlive);
        m_f.Frames(1);
        Assert.False(weapon.IsAlive);
        // Gone from the match: back in its pool, switched off.
        Assert.False(view.ActiveSelf);
        Assert.Empty(m_damageSeen);
    }

    [Fact]
    public void BladeHitOnTheStagePinsTheWeaponInPlaceWithoutDamageOrBlood()
    {
        Wall(new Vector2(-6f, 2f), new Vector2(1f, 4f));
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Axe, new Vector2(-4f, 2f), new Vector2(-12f, 0f), -Vector2.UnitX);

        FramesUntilHit(weapon);
        RigidBody2D body = weapon.Get<CWeapon>().bladedWeapon.GetComponent<RigidBody2D>()!;
        // Taken on the frame of the hit, so the check after 50 more frames (1 s) covers sagging as
        // well as sliding.
        Vector2 stuckAt = body.Position;
        Assert.False(body.ContinuousCollision);
        m_f.Frames(50);

        Assert.NotNull(weapon.Get<CWeapon>().attachment);
        // The wall has no rigid body, so the joint has no connected body and holds the weapon to
        // the world.
        Assert.Null(weapon.Get<CWeapon>().attachment!.ConnectedBody);
        Assert.True(Vector2.Distance(stuckAt, body.Position) < 0.01f, $"stuck at {stuckAt}, now {body.Position}");
        Assert.False(weapon.Has<CDestroyAfter>());
        Assert.Equal(100f, m_bot.Health.current);
        Assert.Empty(m_damageSeen);
        Assert.Equal(0, m_f.Level.effectsContainer.ChildCount);
    }

    [Fact]
    public void WeaponsMeetingInTheAirBothFadeAndHurtNobody()
    {
        // Both fly at height 6, clear of the bot, and close a gap of 4 at a combined speed of 16,
        // so they meet within about 0.25 s near x = 3.
        EcsEntity left = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(1f, 6f), new Vector2(8f, 0f), Vector2.UnitX);
        EcsEntity right = m_f.FlyingWeapon(WeaponType.Axe, new Vector2(5f, 6f), new Vector2(-8f, 0f), -Vector2.UnitX);

        FramesUntilHit(left);

        foreach (EcsEntity weapon in new[] { left, right })
        {
            Assert.True(weapon.Get<CWeapon>().hitSomething);
            Assert.Null(weapon.Get<CWeapon>().attachment);
            // Both timers start in the same pass, although only the left weapon was waited for.
            Assert.Equal(1.48f, weapon.Get<CDestroyAfter>().timer, 4);
        }
        m_f.Frames(30);
        Assert.Equal(100f, m_bot.Health.current);
    }

    [Fact]
    public void WeaponAlreadyFadingKeepsItsTimerWhenStruck()
    {
        EcsEntity left = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(1f, 6f), new Vector2(8f, 0f), Vector2.UnitX);
        EcsEntity right = m_f.FlyingWeapon(WeaponType.Axe, new Vector2(5f, 6f), new Vector2(-8f, 0f), -Vector2.UnitX);
        // Adds the timer before any contact, as if this weapon had already bounced once.
        right.Get<CDestroyAfter>().timer = 1f;

        FramesUntilHit(left);

        float timer = right.Get<CDestroyAfter>().timer;
        // About 0.25 s of flight leaves roughly 0.75. A restarted timer would read 1.48, and one
        // that had stopped counting would read 1.
        Assert.InRange(timer, 0.5f, 1f - 0.001f);
        Assert.Equal(1.48f, left.Get<CDestroyAfter>().timer, 4);
    }

    [Fact]
    public void WeaponStrikingAStuckWeaponFreesItAndBothFade()
    {
        Wall(new Vector2(-6f, 2f), new Vector2(1f, 4f));
        EcsEntity stuck = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(-4.5f, 2f), new Vector2(-10f, 0f), -Vector2.UnitX);
        FramesUntilHit(stuck);
        // Kept here because the weapon's attachment becomes null when it is freed, and the joint
        // itself must still be checked.
        FixedJoint2D joint = stuck.Get<CWeapon>().attachment!;
        RigidBody2D stuckBody = stuck.Get<CWeapon>().bladedWeapon.GetComponent<RigidBody2D>()!;
        Vector2 stuckAt = stuckBody.Position;

        // Comes in along the same line as the stuck knife, which is therefore struck before the
        // wall.
        EcsEntity striker = m_f.FlyingWeapon(WeaponType.Axe, new Vector2(-2.5f, 2f), new Vector2(-10f, 0f), -Vector2.UnitX);
        FramesUntilHit(striker);

        Assert.Null(stuck.Get<CWeapon>().attachment);
        Assert.False(joint.Enabled);
        Assert.True(stuck.Has<CDestroyAfter>());
        Assert.True(striker.Has<CDestroyAfter>());
        Assert.Null(striker.Get<CWeapon>().attachment);
        m_f.Frames(20);
        // Checked again after 0.4 s, so a joint switched back on by a later pass would be noticed.
        Assert.False(joint.Enabled);
        Assert.True(stuckBody.Position.Y < stuckAt.Y - 0.1f, "the freed knife falls");
    }

    [Fact]
    public void BladeHitWithoutBloodTemplatesLeavesNothingBehind()
    {
        m_f.Weapons.onHitBloodEffectPrefabs = [];
        // Counted before the hit: neither the knife nor any blood may end up as a child of the
        // torso.
        int torsoChildren = m_bot.Torso.Transform.ChildCount;
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(4.2f, 2.1f), new Vector2(-12f, 0f), -Vector2.UnitX);
        FramesUntilHit(weapon);

        Assert.Equal(90f, m_bot.Health.current);
        Assert.Equal(torsoChildren, m_bot.Torso.Transform.ChildCount);
        Assert.Equal(0, m_f.Level.effectsContainer.ChildCount);
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void BladeHitWithoutAnAttachedWeaponLayerStillSticksAndSaysSo()
    {
        // Clearing the name makes the lookup of 'AttachedWeapon' fail. The weapon must still
        // stick, keep layer 0 and log an error.
        m_f.Physics.SetLayerName(WeaponsFixture.AttachedWeaponLayer, "");
        Wall(new Vector2(-6f, 2f), new Vector2(1f, 4f));
        EcsEntity weapon = m_f.FlyingWeapon(WeaponType.Knife, new Vector2(-4.5f, 2f), new Vector2(-10f, 0f), -Vector2.UnitX);

        FramesUntilHit(weapon);

        Assert.NotNull(weapon.Get<CWeapon>().attachment);
        Assert.Equal(0, weapon.Get<CViewObject>().gameObject.Layer);
        Assert.Contains(m_f.Errors, e => e.Contains("'AttachedWeapon'"));
    }

    [Theory]
    [InlineData(WeaponsFixture.CharacterLayer, 4f)]
    [InlineData(0, 2f)]
    public void ContactPushesTheStruckBodyAlongTheFlightBySpeedChangeOfItsLayer(int layer, float speedChange)
    {
        // The two settings differ so that the result shows which one the struck body's layer
        // selected.
        m_f.Weapons.onHitImpulseCharacter = 4f;
        m_f.Weapons.onHitImpulseOther = 2f;
        RigidBody2D struck = FreeBody("struck", layer);
        EcsEntity weapon = StillWeapon(new Vector2(3f, 4f));
        Contact(weapon, Handle(weapon), struck.GetComponent<Collider2D>()!);
        Vector2? pushed = null;
        // Assigning drops the damage recorder, which this test does not use. The velocity is read
        // straight after the hits.
        m_f.Simulation.AfterHits.OnRun = () => pushed = struck.Velocity;

        m_f.Frames(1);

        // The flight (3, 4) has length 5 and direction (0.6, 0.8). On the character layer the push
        // is 4 * 0.6 = 2.4 and 4 * 0.8 = 3.2; neither the weapon's speed nor the body's mass of 2
        // scales it.
        Assert.Equal(speedChange * 0.6f, pushed!.Value.X, 4);
        Assert.Equal(speedChange * 0.8f, pushed.Value.Y, 4);
        Assert.True(weapon.Has<CDestroyAfter>(), "a handle contact bounces");
    }

    [Fact]
    public void HandleThenBladeInOneStepPushesBothBodiesAndSticksAtTheBlade()
    {
        RigidBody2D first = FreeBody("first", 0);
        RigidBody2D second = FreeBody("second", 0);
        EcsEntity weapon = StillWeapon(new Vector2(0f, -5f));
        Contact(weapon, Handle(weapon), first.GetComponent<Collider2D>()!);
        // Queued after the handle contact, so the blade must still win although a bounce came
        // first in the same pass.
        Contact(weapon, weapon.Get<CWeapon>().bladedWeapon.blade, second.GetComponent<Collider2D>()!);
        Vector2 firstPush = default, secondPush = default;
        m_f.Simulation.AfterHits.OnRun = () => (firstPush, secondPush) = (first.Velocity, second.Velocity);

        m_f.Frames(1);

        // Both bodies are on layer 0 and the fixture's onHitImpulseOther is left alone: a push of
        // 50 along (0, -1), whatever the flight speed of 5.
        Assert.Equal(new Vector2(0f, -50f), firstPush);
        Assert.Equal(new Vector2(0f, -50f), secondPush);
        Assert.Same(second, weapon.Get<CWeapon>().attachment!.ConnectedBody);
        Assert.False(weapon.Has<CDestroyAfter>());
    }

    [Fact]
    public void ContactsAfterTheFirstContactPassAreIgnored()
    {
        RigidBody2D struck = FreeBody("struck", 0);
        EcsEntity weapon = StillWeapon(new Vector2(1f, 0f));
        Contact(weapon, Handle(weapon), struck.GetComponent<Collider2D>()!);
        m_f.Frames(1);
        Vector2 afterFirst = struck.Velocity;
        // Set to a value of its own, so that a restarted timer would show up in the last check.
        weapon.Get<CDestroyAfter>().timer = 1f;

        // A blade contact would normally stick and push; here it comes one pass too late to count.
        Contact(weapon, weapon.Get<CWeapon>().bladedWeapon.blade, struck.GetComponent<Collider2D>()!);
        m_f.Frames(1);

        Assert.Equal(afterFirst, struck.Velocity);
        Assert.Null(weapon.Get<CWeapon>().attachment);
        Assert.Equal(1f - 0.02f, weapon.Get<CDestroyAfter>().timer, 4);
    }

    [Theory]
    [InlineData(100f, 90f, 1, false)]
    [InlineData(10f, 0f, 2, true)]
    [InlineData(0f, 0f, 1, true)]
    public void BladeHitOnABodyPartDamagesAndTheKillingBlowMakesTheFighterLimp(float health, float left, int pushes, bool dead)
    {
        m_bot.Health.current = health;
        // Setting health directly does not mark the fighter dead, so the third case adds CDead
        // itself to start with a corpse.
        if (health <= 0f) m_bot.Player.Get<CDead>();
        m_f.Weapons.onHitImpulseCharacter = 3f;
        // Aiming, so that the arm's motors run in this pass until the hit.
        m_bot.Aim();
        EcsEntity weapon = StillWeapon(new Vector2(-1f, 0f));
        Contact(weapon, weapon.Get<CWeapon>().bladedWeapon.blade, m_bot.UpperArm.GetComponent<Collider2D>()!);
        Vector2 before = m_bot.UpperArm.Velocity;
        Vector2 push = default;
        bool motorAfterHit = false;
        // The += keeps m_damageSeen filling, which is checked below. The push is measured as a
        // difference from the arm's velocity before the frame.
        m_f.Simulation.AfterHits.OnRun += () => (push, motorAfterHit) = (m_bot.UpperArm.Velocity - before, m_bot.Shoulder.UseMotor);

        m_f.Frames(1);

        // Damage of 10 takes 100 to 90 and 10 to 0; a health of 0 stays there instead of going
        // negative.
        Assert.Equal(left, m_bot.Health.current);
        Assert.Equal([10f], m_damageSeen);
        // A push is 3 along (-1, 0). The killing blow pushes twice, giving -6; a hit on a living
        // or an already dead fighter gives -3.
        Assert.Equal(-3f * pushes, push.X, 3);
        Assert.Equal(dead, m_bot.Player.Has<CDead>());
        List<TargetJoint2D> pulls = m_bot.Controller.GetComponentsInChildren<TargetJoint2D>();
        // Going limp belongs to the moment of death: the pulls are off only when this hit killed.
        // The fighter that was dead beforehand keeps them, as nothing in this test released them.
        Assert.Equal(dead && health > 0f, pulls.All(j => !j.Enabled));
        Assert.Equal(dead && health > 0f, !motorAfterHit);
        // The queued contact has no points: there is nowhere to bleed from.
        Assert.Equal(0, m_f.Level.effectsContainer.ChildCount);
        Assert.Empty(m_f.Errors);
    }
}
