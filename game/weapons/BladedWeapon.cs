using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>The root of a weapon template: its cutting edge and where the throwing force acts.</summary>
public sealed class BladedWeapon : Behaviour
{
    private const float WeightlessMass = 0.0001f;

    /// <summary>Only contacts of this collider make the weapon stick and hurt.</summary>
    public BoxCollider2D blade = null!;
    public Transform forceApplicationPoint = null!;
    /// <summary>The type whose template this weapon is (or was copied from).</summary>
    public WeaponType type;

    private SpriteRenderer[]? m_sprites;

    /// <summary>
    /// Welds the weapon to <paramref name="body"/> (in the world without one) as it stands now, with the one
    /// joint the weapon keeps for that, made on first use.
    /// </summary>
    public FixedJoint2D Pin(RigidBody2D? body)
    {
        FixedJoint2D joint = SceneObject.GetOrAddComponent<FixedJoint2D>();
        // Off while it is connected anew, so that it is made once, for the new body.
        joint.Enabled = false;
        joint.ConnectedBody = body;
        joint.Enabled = true;
        return joint;
    }

    /// <summary>The weapon's sprites (its object and active children), found once per weapon.</summary>
    public SpriteRenderer[] Sprites()
    {
        // Instancing copies the field: a copy's array holds the original's sprites until it finds its own.
        if (m_sprites == null || (m_sprites.Length > 0 && !m_sprites[0].Transform.IsChildOf(Transform))) m_sprites = [.. GetComponentsInChildren<SpriteRenderer>()];
        return m_sprites;
    }

    /// <summary>Disables every collider of the weapon (its own object and active children).</summary>
    public void DisableAllCollisions()
    {
        foreach (Collider2D collider in GetComponentsInChildren<Collider2D>()) collider.Enabled = false;
    }

    /// <summary>Gives every body of the weapon (its own object and active children) a negligible fixed mass.</summary>
    public void MakeWeightless()
    {
        foreach (RigidBody2D body in GetComponentsInChildren<RigidBody2D>())
        {
            body.UseAutoMass = false;
            body.Mass = WeightlessMass;
        }
    }
}
