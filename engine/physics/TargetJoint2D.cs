using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>
/// A spring that pulls the anchor of the body towards a target point in the world, with at most
/// <see cref="MaxForce"/>. Until a target is set it holds the anchor where it stands.
/// </summary>
public sealed class TargetJoint2D : Joint2D
{
    public const float DefaultMaxForce = 1000f;
    public const float DefaultFrequency = 5f;
    public const float DefaultDampingRatio = 1f;

    private Vector2 m_target;
    private bool m_autoConfigureTarget = true;
    private float m_maxForce = DefaultMaxForce;
    private float m_frequency = DefaultFrequency;
    private float m_dampingRatio = DefaultDampingRatio;

    /// <summary>World point the anchor is pulled to. Setting it switches <see cref="AutoConfigureTarget"/> off.</summary>
    public Vector2 Target
    {
        get => m_target;
        set
        {
            m_target = value;
            m_autoConfigureTarget = false;
            if (Mouse is FixedMouseJoint joint) joint.WorldAnchorB = value;
        }
    }

    /// <summary>While on, the target is wherever the anchor stands when the joint is made.</summary>
    public bool AutoConfigureTarget
    {
        get => m_autoConfigureTarget;
        set
        {
            m_autoConfigureTarget = value;
            Rebuild();
        }
    }

    /// <summary>Newtons.</summary>
    public float MaxForce
    {
        get => m_maxForce;
        set
        {
            m_maxForce = NotNegative(value);
            if (Mouse is FixedMouseJoint joint) joint.MaxForce = m_maxForce;
        }
    }

    /// <summary>Spring frequency in hertz: how stiffly the anchor follows the target.</summary>
    public float Frequency
    {
        get => m_frequency;
        set
        {
            m_frequency = NotNegative(value);
            if (Mouse is FixedMouseJoint joint) joint.Frequency = m_frequency;
        }
    }

    /// <summary>0 springs back and forth, 1 settles without overshooting.</summary>
    public float DampingRatio
    {
        get => m_dampingRatio;
        set
        {
            m_dampingRatio = NotNegative(value);
            if (Mouse is FixedMouseJoint joint) joint.DampingRatio = m_dampingRatio;
        }
    }

    private FixedMouseJoint? Mouse => AetherJoint as FixedMouseJoint;

    internal override Joint Create(Body own, bool configure)
    {
        Vector2 anchor = AnchorInWorld();
        if (m_autoConfigureTarget) m_target = anchor;
        return new FixedMouseJoint(own, m_target)
        {
            LocalAnchorA = ToOwnBody(anchor),
            MaxForce = m_maxForce,
            Frequency = m_frequency,
            DampingRatio = m_dampingRatio,
        };
    }

    private static float NotNegative(float value) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be zero or positive.");
}
