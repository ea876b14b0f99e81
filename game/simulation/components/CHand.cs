using Engine.Core;
using Engine.Physics;

namespace Game;

/// <summary>One hand of a fighter: where it rests and the joint that pulls its palm.</summary>
public struct CHand
{
    public Transform idlePalmTransform;
    public TargetJoint2D palmTargetJoint;
}
