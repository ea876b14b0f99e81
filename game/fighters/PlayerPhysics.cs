using Engine.Core;
using Engine.Physics;

namespace Game;

/// <summary>The parts of one fighter's rig, set when the fighter is built.</summary>
public sealed class PlayerPhysics
{
    /// <summary>The torso; its world x at set-up is the fighter's standing point.</summary>
    public RigidBody2D body = null!;
    /// <summary>Pulls the left foot.</summary>
    public TargetJoint2D foot1TargetJoint = null!;
    /// <summary>Pulls the right foot.</summary>
    public TargetJoint2D foot2TargetJoint = null!;
    /// <summary>Pulls the palm of the non-throwing hand.</summary>
    public TargetJoint2D palm1TargetJoint = null!;
    /// <summary>Pulls the palm of the throwing hand.</summary>
    public TargetJoint2D palm2TargetJoint = null!;
    /// <summary>Pulls the torso; enabled while the fighter stands.</summary>
    public TargetJoint2D bodyTargetJoint = null!;
    /// <summary>Rest position of the non-throwing palm.</summary>
    public Transform leftPalmPoint = null!;
    /// <summary>Rest position of the throwing palm.</summary>
    public Transform rightPalmPoint = null!;
    /// <summary>Where the throwing palm is pulled while aiming.</summary>
    public Transform throwingPalmPoint = null!;
    /// <summary>Shoulder of the throwing arm, with motor and angle limits.</summary>
    public HingeJoint2D throwingUpperArmHingeJoint = null!;
    /// <summary>Elbow of the throwing arm, with motor.</summary>
    public HingeJoint2D throwingLowerArmHingeJoint = null!;
    /// <summary>Where a held weapon sits and where a thrown weapon starts.</summary>
    public Transform aimingPoint = null!;
    /// <summary>
    /// Where a thrown weapon's centre starts its flight, as seen while the fighter aims: the start of the
    /// predicted path. It rides on the torso, so it leans, ducks and mirrors with the fighter.
    /// </summary>
    public Transform releasePoint = null!;

    /// <summary>Split of the shoulder's angle range that decides whether the arm is raised far enough to throw.</summary>
    public float aimingAngleSplit = 0.95f;
    /// <summary>The weapon point must be closer than this to the throwing palm's target to throw.</summary>
    public float aimingTargetMinDistance = 1f;
}
