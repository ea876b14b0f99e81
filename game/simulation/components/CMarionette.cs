using Engine.Physics;

namespace Game;

/// <summary>The pulls that keep a fighter standing: the torso's target joint and one per foot.</summary>
public struct CMarionette
{
    /// <summary>World x of the fighter's standing point, fixed at set-up.</summary>
    public float currentX;
    public TargetJoint2D bodyTargetJoint;
    public Leg leftLeg;
    public Leg rightLeg;

    public void Init(PlayerPhysics physics)
    {
        currentX = physics.body.Position.X;
        bodyTargetJoint = physics.bodyTargetJoint;
        leftLeg = new Leg(physics.foot1TargetJoint);
        rightLeg = new Leg(physics.foot2TargetJoint);
    }

    public sealed class Leg(TargetJoint2D footTargetJoint)
    {
        public TargetJoint2D footTargetJoint = footTargetJoint;
    }
}
