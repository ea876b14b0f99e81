using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The root of a fighter: names the parts of its rig and answers the systems' questions about its arm and colliders.</summary>
public sealed class PlayerController : Behaviour
{
    private readonly PlayerPhysics m_physics = new();
    private Collider2D[] m_colliders = [];
    // Scratch for a weapon's colliders, so a throw allocates nothing here.
    private readonly List<Collider2D> m_weaponColliders = new();

    /// <summary>The rig's parts; the fighter's builder fills them in.</summary>
    public PlayerPhysics physics => m_physics;

    /// <summary>A fighter whose root has a negative x-scale is drawn mirrored.</summary>
    public bool IsFlipped => Transform.LocalScale.X < 0f;

    protected override void Awake() => m_colliders = GetComponentsInChildren<Collider2D>().ToArray();

    /// <summary>
    /// Whether the shoulder is turned into the share (1 − <paramref name="angleSplit"/>) of its range next to
    /// its lower limit (next to its upper limit when flipped, since mirroring negates the angles).
    /// </summary>
    public bool HandIsHigh(HingeJoint2D upperJoint, float angleSplit)
    {
        bool flipped = IsFlipped;
        float split = flipped ? 1f - angleSplit : angleSplit;
        JointAngleLimits2D limits = upperJoint.Limits;
        float threshold = split * limits.Min + (1f - split) * limits.Max;
        bool below = upperJoint.JointAngle < threshold;
        return flipped ? !below : below;
    }

    /// <summary>The arm is raised far enough and the weapon point is close to where the throwing palm is pulled.</summary>
    public bool HandCanThrow(HingeJoint2D upperJoint)
    {
        if (!HandIsHigh(upperJoint, m_physics.aimingAngleSplit)) return false;
        Vector3 point = m_physics.aimingPoint.Position;
        return Vector2.Distance(new Vector2(point.X, point.Y), m_physics.palm2TargetJoint.Target) < m_physics.aimingTargetMinDistance;
    }

    public bool HandCanThrow() => HandCanThrow(m_physics.throwingUpperArmHingeJoint);

    /// <summary>This fighter's colliders and the weapon's (its object and active children) stop touching each other.</summary>
    public void DisableCollisionsWith(BladedWeapon weapon)
    {
        PhysicsWorld2D world = Runtime.Subsystem<PhysicsWorld2D>();
        m_weaponColliders.Clear();
        weapon.SceneObject.GetComponentsInChildren(m_weaponColliders);
        foreach (Collider2D weaponCollider in m_weaponColliders)
        {
            foreach (Collider2D own in m_colliders) world.IgnoreCollision(weaponCollider, own);
        }
        m_weaponColliders.Clear();
    }

    /// <summary>Whether the collider is one of this fighter's, as collected when the fighter woke.</summary>
    public bool ContainsCollider(Collider2D collider) => Array.IndexOf(m_colliders, collider) >= 0;
}
