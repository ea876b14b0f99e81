using Engine.Ecs;
using Engine.Physics;

namespace Game;

/// <summary>A thrown weapon in the world.</summary>
public struct CWeapon
{
    public BladedWeapon bladedWeapon;
    /// <summary>The first contact has been dealt with; later contacts are ignored.</summary>
    public bool hitSomething;
    /// <summary>Pins the weapon where its blade struck.</summary>
    public FixedJoint2D? attachment;
    public int damage;
    /// <summary>The fighter who threw it.</summary>
    public EcsEntity thrower;
}
