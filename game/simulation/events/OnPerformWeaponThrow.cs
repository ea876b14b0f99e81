using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The moment the weapon leaves the hand, on a player entity.</summary>
public struct OnPerformWeaponThrow
{
    public float force;
    public Vector2 direction;
}
