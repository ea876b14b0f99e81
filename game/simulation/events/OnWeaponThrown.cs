using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The release of an aim, on a player entity.</summary>
public struct OnWeaponThrown
{
    public float force;
    public Vector2 direction;
}
