/*
 * Puts throw events through the fixture's world and checks the weapon entity that results: its
 * velocity and spin, sound and statistics, what it may collide with, and the case where no weapon
 * can be made. A test calls Throw, which only writes components, then Frames, which has them
 * processed, and reads the outcome through the Weapons filter. The constructor builds the fixture
 * and both fighters, and xUnit makes a new instance for each test case, so settings changed in one
 * test do not reach the next.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SThrowWeaponTests : IDisposable
{
    private readonly WeaponsFixture m_f = new();
    private readonly TestFighter m_player;
    private readonly TestFighter m_bot;

    public SThrowWeaponTests()
    {
        // Default id 1 and side Left make this fighter 1 on the left; the bot is fighter 2 on the
        // right. The throw statistics are read by these ids.
        m_player = new TestFighter(m_f.World, -3f);
        m_bot = new TestFighter(m_f.World, 3f, flipped: true, id: 2);
        m_f.Frames(1);
    }

    public void Dispose() => m_f.Dispose();

    private EcsFilter<CWeapon> Weapons => m_f.World.GetFilter<EcsFilter<CWeapon>>();

    private static void Throw(TestFighter fighter, WeaponType type, float force, Vector2 direction)
    {
        // Both writes must precede the next Frames call: the weapon type travels in nextWeapon,
        // while the event carries only force and direction.
        fighter.Player.Get<CPlayer>().nextWeapon = type;
        fighter.Player.Get<OnPerformWeaponThrow>() = new OnPerformWeaponThrow { force = force, direction = direction };
    }

    [Theory]
    [InlineData(WeaponType.Knife, 1f)]
    [InlineData(WeaponType.Axe, 1.2f)]
    public void ThrowForceActsForOneStepAtTheForcePointAndSpinsTheWeapon(WeaponType type, float mass)
    {
        // The thrown force is a share of this maximum: 0.5 * 100 = 50, which along the unit vector
        // (0.6, 0.8) gives (30, 40).
        m_f.Weapons.GetWeaponStats(type)!.maxThrowForce = 100f;
        // Read before the frame, because the point hangs on the simulated forearm and can move
        // during the step.
        Vector3 start = m_player.Controller.physics.aimingPoint.Position;
        Throw(m_player, type, 0.5f, new Vector2(0.6f, 0.8f));

        m_f.Frames(1);

        EcsEntity weapon = Weapons.First();
        CWeapon w = weapon.Get<CWeapon>();
        RigidBody2D body = w.bladedWeapon.GetComponent<RigidBody2D>()!;
        Assert.Equal(type.ToString(), w.bladedWeapon.Name);
        Assert.Equal(m_f.Weapons.GetWeaponStats(type)!.damage, w.damage);
        Assert.False(w.hitSomething);
        Assert.Null(w.attachment);
        Assert.Same(w.bladedWeapon.SceneObject, weapon.Get<CViewObject>().gameObject);
        Assert.Same(m_f.Level.weaponsContainer, w.bladedWeapon.Transform.Parent);
        Assert.True(body.ContinuousCollision);
        // A force of (30, 40) for one 0.02 s step, and gravity.
        Vector2 expected = new Vector2(30f, 40f) * 0.02f / mass + m_f.Physics.Gravity * 0.02f;
        // Before gravity the knife of mass 1 gains (0.6, 0.8) and the axe of mass 1.2 about (0.5,
        // 0.667).
        Assert.Equal(expected.X, body.Velocity.X, 3);
        Assert.Equal(expected.Y, body.Velocity.Y, 3);
        Assert.True(body.AngularVelocity < -1f, $"a push above the centre of mass spins the blade forwards, got {body.AngularVelocity}");
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Y), body.Position) < 0.1f);
    }

    [Fact]
    public void ThrowIsHeardAndCountedForItsThrower()
    {
        var heard = new List<SoundRequest>();
        m_f.Runtime.Subsystem<AudioSystem>().Output = heard.Add;
        Throw(m_bot, WeaponType.Axe, 1f, -Vector2.UnitX);

        m_f.Frames(1);

        Assert.Equal(["swish"], heard.Select(r => r.Clip.Name));
        Assert.Equal((0, 1), (m_f.Runtime.Subsystem<MatchStats>().ThrowsBy(1), m_f.Runtime.Subsystem<MatchStats>().ThrowsBy(2)));
        // Its hits are the thrower's.
        Assert.Equal(m_bot.Player, Weapons.First().Get<CWeapon>().thrower);
    }

    [Fact]
    public void ThrownWeaponPassesThroughItsThrowerButCollidesWithTheOtherFighter()
    {
        Throw(m_player, WeaponType.Knife, 1f, Vector2.UnitX);

        m_f.Frames(1);

        BladedWeapon weapon = Weapons.First().Get<CWeapon>().bladedWeapon;
        List<Collider2D> weaponColliders = weapon.GetComponentsInChildren<Collider2D>();
        // Without this count the loop below would pass without checking anything if the weapon had
        // no colliders.
        Assert.Equal(2, weaponColliders.Count);
        foreach (Collider2D part in weaponColliders)
        {
            Assert.All(m_player.Controller.GetComponentsInChildren<Collider2D>(), own => Assert.True(m_f.Physics.GetIgnoreCollision(part, own)));
            Assert.All(m_bot.Controller.GetComponentsInChildren<Collider2D>(), other => Assert.False(m_f.Physics.GetIgnoreCollision(part, other)));
        }
    }

    /// <summary>A second fighter in the very same place: fighters pass through each other, weapons pass through the thrower's side only.</summary>
    [Theory]
    [InlineData(StageSide.Right, true)]
    [InlineData(StageSide.Left, false)]
    public void WeaponStartingInsideItsThrowersArmTouchesOnlyAnOpponentStandingThere(StageSide twinSide, bool touchesTwin)
    {
        // The thrower is on the left side, so a twin on the right is an opponent and a twin on the
        // left is a team mate.
        var twin = new TestFighter(m_f.World, -3f, id: 3, side: twinSide);
        m_f.Frames(1);
        var touched = new List<Collider2D>();
        // Contacts are gathered inside the pass, over all ten frames. Has is asked first because
        // Get would add the missing queue.
        m_f.Simulation.AfterHits.OnRun = () =>
        {
            foreach (EcsEntity weapon in Weapons)
            {
                if (weapon.Has<CEventQueue<OnContactBegin2D>>()) touched.AddRange(weapon.Get<CEventQueue<OnContactBegin2D>>().events.Select(e => e.otherCollider));
            }
        };
        // Zero force leaves the knife without a push out of the two overlapping arms it starts in.
        Throw(m_player, WeaponType.Knife, 0f, Vector2.Zero);

        m_f.Frames(10);

        Assert.DoesNotContain(touched, c => m_player.Controller.ContainsCollider(c));
        Assert.Equal(touchesTwin, touched.Any(c => twin.Controller.ContainsCollider(c)));
        if (!touchesTwin) Assert.Equal(100f, twin.Player.Get<CHealth>().current);
    }

    [Fact]
    public void TwoFightersThrowingInOnePassMakeTwoWeapons()
    {
        Throw(m_player, WeaponType.Knife, 1f, Vector2.UnitX);
        Throw(m_bot, WeaponType.Axe, 1f, -Vector2.UnitX);

        m_f.Frames(1);

        Assert.Equal(2, Weapons.Count);
        var names = new List<string>();
        foreach (EcsEntity weapon in Weapons) names.Add(weapon.Get<CWeapon>().bladedWeapon.Name);
        // Sorted, so the test does not depend on which throw is handled first.
        Assert.Equal(["Axe", "Knife"], names.Order());
        // The throw event is gone at the end of its pass: no weapon is made twice.
        m_f.Frames(1);
        Assert.Equal(2, Weapons.Count);
    }

    [Fact]
    public void ThrowOfATypeWithoutStatsMakesNoWeaponAndSaysWhy()
    {
        m_f.Weapons.weaponPrefabs.RemoveAll(e => e.type == WeaponType.Axe);
        Throw(m_player, WeaponType.Axe, 1f, Vector2.UnitX);

        m_f.Frames(1);

        Assert.Equal(0, Weapons.Count);
        // This overload compares whole entries, so the logged message must match to the last
        // character.
        Assert.Contains("Stats for a weapon type 'Axe' was not found.", m_f.Errors);
    }
}
