/*
 * Checks the throwing arm of a fighter from aim to throw: aiming puts a weapon in the hand and
 * raises the arm, a release is accepted only once the arm has been in its throwing position, and
 * the weapon flies when the hand is out of the high zone. The tests give the fighter input with
 * Aim and Release, run passes of the fixture's world and then read the arm's state, joints and
 * motors. Input has to come before the pass that is to act on it. The held weapon and the flying
 * one are separate objects from a pool.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SHandsMovementsTests : IDisposable
{
    /// <summary>
    /// Bounds the waiting loops, so that an arm that never arrives fails an assertion instead of
    /// hanging the run.
    /// </summary>
    private const int MaxAimFrames = 120;

    private readonly WeaponsFixture m_f = new();
    private readonly TestFighter m_player;

    public SHandsMovementsTests()
    {
        // The motor speeds expected in the tests, 200 and -200, come from this setting.
        m_f.Config.controls.throwAimingArmSpeed = 200f;
        m_player = new TestFighter(m_f.World, -3f);
        m_f.Frames(10);
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Counts CWeapon entities; a weapon held in the hand has none, so this stays 0 until a throw.
    /// </summary>
    private int FlyingWeapons => m_f.World.GetFilter<EcsFilter<CWeapon>>().Count;

    /// <summary>
    /// Joint targets are two-dimensional, so Z is dropped before comparing.
    /// </summary>
    private static Vector2 Planar(Transform t) => new(t.Position.X, t.Position.Y);

    private void AimUntilReady(TestFighter fighter)
    {
        for (int i = 0; i < MaxAimFrames && !fighter.Arm.wasInThrowingPosition; i++)
        {
            // Aim is repeated before each pass because it does not last: without it the arm drops
            // and the weapon is put away.
            fighter.Aim();
            m_f.Frames(1);
        }
        Assert.True(fighter.Arm.wasInThrowingPosition, "the arm reached its throwing position");
    }

    /// <summary>Frames after a release until the throw has been raised; the arm's highness is read in the pass that throws.</summary>
    private bool ArmWasHighWhenItThrew()
    {
        // Starts as true so that a hook that never runs fails the caller's Assert.False. Each pass
        // overwrites it, and the loop ends with the value from the pass that threw.
        bool highBefore = true;
        for (int i = 0; i < MaxAimFrames && FlyingWeapons == 0; i++)
        {
            m_f.Simulation.AfterHits.OnRun = () => highBefore = m_player.Controller.HandIsHigh(m_player.Shoulder, 0.7f);
            m_f.Frames(1);
        }
        Assert.Equal(1, FlyingWeapons);
        return highBefore;
    }

    [Fact]
    public void AimingRaisesTheArmWithTheNextWeaponHeldInTheHand()
    {
        m_f.Weapons.selectedWeapon = WeaponType.Axe;

        m_player.Aim();
        m_f.Frames(1);

        BladedWeapon held = m_player.Arm.attachedWeapon!;
        Assert.Equal("Axe", held.Name);
        Assert.Equal(WeaponType.Axe, m_player.Player.Get<CPlayer>().nextWeapon);
        Assert.Same(m_f.Level.weaponsContainer, held.Transform.Parent);
        Assert.Same(m_player.LowerArm, held.GetComponent<FixedJoint2D>()!.ConnectedBody);
        // Held against the lower arm by a joint, the blade would otherwise collide with the arm
        // that carries it.
        Assert.True(m_f.Physics.GetIgnoreCollision(held.blade, m_player.LowerArm.GetComponent<Collider2D>()!));
        // For a fighter that is not flipped, a negative speed raises the arm; only the shoulder is
        // driven while aiming.
        Assert.Equal(new JointMotor2D(-200f, HingeJoint2D.DefaultMaxMotorTorque), m_player.Shoulder.Motor);
        Assert.True(m_player.Shoulder.UseMotor);
        Assert.False(m_player.Elbow.UseMotor);
        Assert.Equal(Planar(m_player.Controller.physics.throwingPalmPoint), m_player.Controller.physics.palm2TargetJoint.Target);

        AimUntilReady(m_player);
        // The never-bound link of the held weapon does not take it away.
        Assert.True(held.IsAlive());
        Assert.Same(held, m_player.Arm.attachedWeapon);
        Assert.Equal(0, FlyingWeapons);
    }

    [Fact]
    public void AcceptedReleaseThrowsOnceTheArmSwingsOutOfItsHighZone()
    {
        AimUntilReady(m_player);
        BladedWeapon held = m_player.Arm.attachedWeapon!;

        // The hand is still high here, so this pass only accepts the release: it stores force and
        // direction, clears the ready flag and turns both motors downward. The throw waits for a
        // later pass.
        m_player.Release(0.8f, new Vector2(0.6f, 0.8f));
        m_f.Frames(1);

        Assert.True(m_player.Arm.shouldThrow);
        Assert.False(m_player.Arm.wasInThrowingPosition);
        Assert.Equal(new OnWeaponThrown { force = 0.8f, direction = new Vector2(0.6f, 0.8f) }, m_player.Arm.throwEvent);
        Assert.True(m_player.Shoulder.Motor.MotorSpeed > 0f && m_player.Elbow.Motor.MotorSpeed > 0f && m_player.Elbow.UseMotor);
        Assert.Equal(Planar(m_player.Controller.physics.rightPalmPoint), m_player.Controller.physics.palm2TargetJoint.Target);
        Assert.Same(held, m_player.Arm.attachedWeapon);

        Assert.False(ArmWasHighWhenItThrew());
        Assert.False(m_player.Arm.shouldThrow);
        Assert.Null(m_player.Arm.attachedWeapon);
        // The held weapon went back to its pool before the throw took one out: the flying weapon is the only one.
        Assert.Single(m_f.Level.weaponsContainer.SceneObject.GetComponentsInChildren<BladedWeapon>());
        // It went with the throw's own physics steps: the flying weapon, started in its place, flies on untouched.
        EcsEntity flying = m_f.World.GetFilter<EcsFilter<CWeapon>>().First();
        m_f.Frames(5);
        Assert.False(flying.Get<CWeapon>().hitSomething);
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void ThrowIsIgnoredWhenArmNeverReachedThrowingPosition()
    {
        m_player.Aim();
        m_f.Frames(1);
        BladedWeapon held = m_player.Arm.attachedWeapon!;
        Assert.False(m_player.Arm.wasInThrowingPosition);

        // One pass of aiming is too short to reach the throwing position, so the release only puts
        // the weapon away.
        m_player.Release();
        m_f.Frames(1);

        Assert.False(m_player.Arm.shouldThrow);
        Assert.Null(m_player.Arm.attachedWeapon);
        Assert.True(PutAway(held));
        // Runs on for 60 passes to catch a throw that would come late.
        m_f.Frames(60);
        Assert.Equal(0, FlyingWeapons);
    }

    [Fact]
    public void CancelledAimLeavesTheArmReadySoTheNextReleaseIsAcceptedAtOnce()
    {
        AimUntilReady(m_player);
        // Let go without a release: the arm drops out of the high zone and hangs, still ready.
        m_f.Frames(90);
        // Being ready and having the hand high are separate states: readiness outlasts the
        // cancelled aim, and only an accepted release clears it.
        Assert.True(m_player.Arm.wasInThrowingPosition);
        Assert.False(m_player.Controller.HandIsHigh(m_player.Shoulder, 0.7f));
        Assert.Null(m_player.Arm.attachedWeapon);
        Assert.False(m_player.Shoulder.UseMotor || m_player.Elbow.UseMotor);

        // Outside the high zone, an accepted release throws in that very pass, with a weapon from the hand.
        m_player.Release();
        m_f.Frames(1);

        Assert.Equal(1, FlyingWeapons);
        Assert.False(m_player.Arm.shouldThrow);
        Assert.Null(m_player.Arm.attachedWeapon);
    }

    [Fact]
    public void DeadFighterNeverHoldsAWeaponAndDropsTheOneItHeld()
    {
        m_player.Aim();
        m_f.Frames(1);
        BladedWeapon held = m_player.Arm.attachedWeapon!;

        // Switching off this joint is all the test does to make the fighter count as dead.
        m_player.Controller.physics.bodyTargetJoint.Enabled = false;
        m_player.Aim();
        m_f.Frames(1);
        Assert.True(PutAway(held));
        Assert.Null(m_player.Arm.attachedWeapon);

        for (int i = 0; i < 30; i++)
        {
            m_player.Aim();
            m_f.Frames(1);
            Assert.Null(m_player.Arm.attachedWeapon);
        }
    }

    [Fact]
    public void WithRandomSelectionTheThrownWeaponIsTheTypeLastPutInTheHand()
    {
        m_f.Weapons.selectedWeapon = WeaponType.Random;
        var held = new List<WeaponType>();
        var thrown = new List<string>();
        for (int throws = 0; throws < 8; throws++)
        {
            AimUntilReady(m_player);
            // Read while the weapon is in the hand, to be compared by name with what flies after
            // the release.
            held.Add(m_player.Player.Get<CPlayer>().nextWeapon);
            m_player.Release();
            // The hand is empty as soon as the weapon has been thrown, which ends the wait.
            for (int i = 0; i < MaxAimFrames && m_player.Arm.attachedWeapon != null; i++) m_f.Frames(1);
            EcsEntity weapon = m_f.World.GetFilter<EcsFilter<CWeapon>>().First();
            thrown.Add(weapon.Get<CWeapon>().bladedWeapon.Name);
            // Called for its effect: it marks the weapon for destruction. It has to be gone before
            // the next round, where First must find the newly thrown one.
            weapon.Get<CDestroy>();
            m_f.Frames(90);
        }

        Assert.Equal(held.Select(t => t.ToString()), thrown);
        Assert.Contains(WeaponType.Knife, held);
        Assert.Contains(WeaponType.Axe, held);
    }

    /// <summary>
    /// Flipping a fighter mirrors its joints, so raising takes 200 instead of -200, and lowering
    /// the opposite sign.
    /// </summary>
    [Theory]
    [InlineData(false, -200f, 200f)]
    [InlineData(true, 200f, -200f)]
    public void MotorSpeedsRaiseAndLowerTheArmAndAreMirroredForAFlippedFighter(bool flipped, float raising, float lowering)
    {
        var fighter = new TestFighter(m_f.World, 3f, flipped, id: 2);
        m_f.Frames(1);

        AimUntilReady(fighter);
        Assert.Equal(raising, fighter.Shoulder.Motor.MotorSpeed);

        fighter.Release();
        m_f.Frames(1);
        Assert.Equal(lowering, fighter.Shoulder.Motor.MotorSpeed);
        Assert.Equal(lowering, fighter.Elbow.Motor.MotorSpeed);
    }

    [Fact]
    public void OtherHandsFollowTheirRestPointEveryPass()
    {
        TargetJoint2D palm = m_player.Controller.physics.palm1TargetJoint;
        Transform rest = m_player.Controller.physics.leftPalmPoint;
        rest.Position = new Vector3(-3.6f, 1.2f, 0f);

        m_f.Frames(1);
        Assert.Equal(new Vector2(-3.6f, 1.2f), palm.Target);

        // The target is updated even while the joint is off, so it is already in the right place
        // when the joint is switched on again.
        palm.Enabled = false;
        rest.Position = new Vector3(-3.5f, 1f, 0f);
        m_f.Frames(1);
        Assert.Equal(new Vector2(-3.5f, 1f), palm.Target);
    }

    /// <summary>Back in its pool: switched off, not destroyed, and the next weapon the hand takes.</summary>
    private bool PutAway(BladedWeapon weapon) =>
        !weapon.SceneObject.ActiveSelf && !weapon.SceneObject.IsDestroyed && weapon.GetComponent<PooledObject>() != null;
}
