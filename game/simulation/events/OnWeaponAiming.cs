using Microsoft.Xna.Framework;

namespace Game;

/// <summary>One frame of an aim in progress, on a player entity.</summary>
public struct OnWeaponAiming
{
    /// <summary>Strength of the aim.</summary>
    public float force;
    /// <summary>Unit throw direction.</summary>
    public Vector2 direction;
}
