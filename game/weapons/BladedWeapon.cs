using Engine.Core;
using Engine.Physics;

namespace Game;

/// <summary>The root of a weapon template: its cutting edge and where the throwing force acts.</summary>
public sealed class BladedWeapon : Behaviour
{
    private const float WeightlessMass = 0.0001f;

    /// <summary>Only contacts of this collider make the weapon stick and hurt.</summary>
    public BoxCollider2D blade = null!;
    public Transform forceApplicationPoint = null!;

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
