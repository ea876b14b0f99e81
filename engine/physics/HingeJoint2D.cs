using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>
/// Lets the body turn about the anchor relative to the connected body (or the world), optionally driven by a
/// motor and held within angle limits. <see cref="JointAngle"/> is this body's angle relative to the connected
/// one, counter-clockwise, taken from where they stood when the joint connected; a positive motor speed turns
/// it counter-clockwise. Mirroring the rig negates the angle: mirror limits and motor speeds with it.
/// </summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    public const float DefaultMaxMotorTorque = 10000f;

    private JointMotor2D m_motor = new(0f, DefaultMaxMotorTorque);
    private bool m_useMotor;
    private JointAngleLimits2D m_limits;
    private bool m_useLimits;

    public JointMotor2D Motor
    {
        get => m_motor;
        set
        {
            m_motor = value;
            Apply();
        }
    }

    public bool UseMotor
    {
        get => m_useMotor;
        set
        {
            m_useMotor = value;
            Apply();
        }
    }

    /// <summary>Setting limits switches <see cref="UseLimits"/> on.</summary>
    public JointAngleLimits2D Limits
    {
        get => m_limits;
        set
        {
            m_limits = value;
            m_useLimits = true;
            Apply();
        }
    }

    public bool UseLimits
    {
        get => m_useLimits;
        set
        {
            m_useLimits = value;
            Apply();
        }
    }

    /// <summary>Degrees; 0 while the joint is not connected.</summary>
    public float JointAngle => Revolute is RevoluteJoint joint ? MathHelper.ToDegrees(joint.JointAngle) : 0f;

    /// <summary>Degrees per second; 0 while the joint is not connected.</summary>
    public float JointSpeed => Revolute is RevoluteJoint joint ? MathHelper.ToDegrees(joint.JointSpeed) : 0f;

    private RevoluteJoint? Revolute => AetherJoint as RevoluteJoint;

    internal override Joint? Create(Body own, bool configure)
    {
        if (!TryConnect(own, configure, out Body other, out Vector2 ownAnchor, out Vector2 otherAnchor, out float referenceAngle)) return null;
        var joint = new RevoluteJoint(other, own, otherAnchor, ownAnchor)
        {
            ReferenceAngle = referenceAngle,
            CollideConnected = EnableCollision,
        };
        Apply(joint);
        return joint;
    }

    private void Apply()
    {
        if (Revolute is RevoluteJoint joint) Apply(joint);
    }

    private void Apply(RevoluteJoint joint)
    {
        joint.MotorEnabled = m_useMotor;
        joint.MotorSpeed = MathHelper.ToRadians(m_motor.MotorSpeed);
        joint.MaxMotorTorque = m_motor.MaxMotorTorque;
        joint.LimitEnabled = m_useLimits;
        // The solver needs lower ≤ upper.
        joint.SetLimits(MathHelper.ToRadians(MathF.Min(m_limits.Min, m_limits.Max)), MathHelper.ToRadians(MathF.Max(m_limits.Min, m_limits.Max)));
    }
}
