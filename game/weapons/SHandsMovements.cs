using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Drives the palms and throwing arms from aim and release events: raises the arm while aiming with a weapon
/// in the hand, and once an accepted release has swung the arm out of its high zone, raises the throw.
/// </summary>
public sealed class SHandsMovements : IEcsRunSystem
{
    // The share of the shoulder's range, from the raised end, in which the arm counts as high.
    private const float HighAngleSplit = 0.7f;

    private SimulationConfig m_config = null!;
    private LevelSetup m_levelSetup = null!;
    private EcsFilter<CHand>.Exclude<CThrowingHand> m_otherHands = null!;
    private EcsFilter<CHand, CThrowingHand> m_throwingHands = null!;
    private EcsFilter<CPlayer> m_fighters = null!;

    public void Run()
    {
        foreach (EcsEntity hand in m_otherHands)
        {
            ref CHand h = ref hand.Get<CHand>();
            h.palmTargetJoint.Target = Planar(h.idlePalmTransform.Position);
        }
        foreach (EcsEntity hand in m_throwingHands) MoveThrowingArm(ref hand.Get<CHand>(), ref hand.Get<CThrowingHand>());
    }

    private void MoveThrowingArm(ref CHand h, ref CThrowingHand t)
    {
        EcsEntity player = t.ePlayer;
        if (!player.IsAlive) return;
        PlayerController fighter = player.Get<CPlayer>().playerController;
        bool aiming = player.Has<OnWeaponAiming>();
        bool high = fighter.HandIsHigh(t.upperHingeJoint, HighAngleSplit);

        if (!t.wasInThrowingPosition && aiming) t.wasInThrowingPosition = fighter.HandCanThrow(t.upperHingeJoint);
        if (t.wasInThrowingPosition && player.Has<OnWeaponThrown>())
        {
            t.throwEvent = player.Get<OnWeaponThrown>();
            t.wasInThrowingPosition = false;
            t.shouldThrow = true;
        }
        h.palmTargetJoint.Target = Planar((aiming ? t.throwingPalmTransform : h.idlePalmTransform).Position);

        if (!high && t.shouldThrow)
        {
            t.shouldThrow = false;
            player.Get<OnPerformWeaponThrow>() = new OnPerformWeaponThrow { force = t.throwEvent.force, direction = t.throwEvent.direction };
            DropHeldWeapon(ref t);
        }
        if (!high && !aiming)
        {
            t.upperHingeJoint.UseMotor = false;
            t.lowerHingeJoint.UseMotor = false;
        }
        else
        {
            // Negative speeds raise the arm towards the shoulder's lower limit; mirroring negates the angles.
            float speed = fighter.IsFlipped ? -m_config.controls.throwAimingArmSpeed : m_config.controls.throwAimingArmSpeed;
            Drive(t.upperHingeJoint, aiming ? -speed : speed);
            if (!aiming) Drive(t.lowerHingeJoint, speed);
            else t.lowerHingeJoint.UseMotor = false;
        }

        // A fallen fighter holds nothing.
        bool holding = (aiming || t.shouldThrow) && fighter.physics.bodyTargetJoint.Enabled;
        if (holding && !t.attachedWeapon.IsAlive()) PutWeaponInHand(player, ref t);
        else if (!holding && t.attachedWeapon != null) DropHeldWeapon(ref t);
    }

    private void PutWeaponInHand(EcsEntity player, ref CThrowingHand t)
    {
        WeaponsConfig weapons = m_config.weapons;
        ref CPlayer c = ref player.Get<CPlayer>();
        WeaponType type = weapons.NextWeaponToThrow(c.chosenWeapon);
        c.nextWeapon = type;
        BladedWeapon? template = weapons.GetWeaponPrefab(type);
        if (template == null) return;

        Transform attach = t.weaponAttachTransform;
        BladedWeapon weapon = WeaponPool.For(m_levelSetup.weaponsContainer, template).Get(attach.Position, attach.Rotation);
        // The held weapon stands for no entity; its link must not take it away.
        weapon.GetEcsEntityLink().SetAutoDestroy(false);
        weapon.SceneObject.SetActive(true);
        TeamCollisions.PassThroughSide(m_fighters, c.side, weapon);
        t.attachedWeapon = weapon;
        weapon.Pin(attach.SceneObject.GetComponentInParent<RigidBody2D>());
    }

    /// <summary>
    /// Puts the weapon in the hand away. It is switched off at once: this frame's physics steps still come
    /// before the end of the frame, and the flying weapon starts where the held one is.
    /// </summary>
    private static void DropHeldWeapon(ref CThrowingHand t)
    {
        if (t.attachedWeapon.IsAlive()) PooledObject.Release(t.attachedWeapon!.SceneObject);
        t.attachedWeapon = null;
    }

    private static void Drive(HingeJoint2D joint, float speed)
    {
        joint.Motor = joint.Motor with { MotorSpeed = speed };
        joint.UseMotor = true;
    }

    private static Vector2 Planar(Vector3 position) => new(position.X, position.Y);
}
