using Engine.Core;
using Engine.Ecs;
using Engine.Physics;

namespace Game;

/// <summary>The throwing arm of a fighter, its aim in progress and the weapon it holds.</summary>
public struct CThrowingHand
{
    /// <summary>Shoulder.</summary>
    public HingeJoint2D upperHingeJoint;
    /// <summary>Elbow.</summary>
    public HingeJoint2D lowerHingeJoint;
    /// <summary>Where the palm is pulled while aiming.</summary>
    public Transform throwingPalmTransform;
    /// <summary>Where a held weapon sits and from where thrown weapons start.</summary>
    public Transform weaponAttachTransform;
    /// <summary>The owning player entity.</summary>
    public EcsEntity ePlayer;
    /// <summary>The arm reached a throwing position during the current aim.</summary>
    public bool wasInThrowingPosition;
    /// <summary>A release was accepted and the throw waits for the arm to swing down.</summary>
    public bool shouldThrow;
    /// <summary>Force and direction of the accepted release.</summary>
    public OnWeaponThrown throwEvent;
    public BladedWeapon? attachedWeapon;
}
