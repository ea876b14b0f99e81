using Engine.Core;
using Engine.Physics;

namespace Game;

/// <summary>The root of a weapon template: its cutting edge and where the throwing force acts.</summary>
public sealed class BladedWeapon : Behaviour
{
    /// <summary>Only contacts of this collider make the weapon stick and hurt.</summary>
    public BoxCollider2D blade = null!;
    public Transform forceApplicationPoint = null!;
}
