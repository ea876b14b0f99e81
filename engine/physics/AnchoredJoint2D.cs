using Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

/// <summary>
/// A joint between the body of its own object and a connected body, or the world when there is none.
/// The connected anchor is in the connected body's local space (world space without one); with
/// <see cref="AutoConfigureConnectedAnchor"/> it is placed on the anchor whenever the joint is made or baked
/// again (so a rig joined to the world stays joined where it stands when it is mirrored).
/// </summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private RigidBody2D? m_connectedBody;
    private Vector2 m_connectedAnchor;
    private bool m_autoConfigureConnectedAnchor = true;
    private bool m_enableCollision;
    private float m_referenceAngle;
    private bool m_referenceMirrored;

    /// <summary>The other body; none joins this one to the world.</summary>
    public RigidBody2D? ConnectedBody
    {
        get => m_connectedBody;
        set
        {
            m_connectedBody = value;
            Reconfigure();
        }
    }

    /// <summary>Setting it switches <see cref="AutoConfigureConnectedAnchor"/> off.</summary>
    public Vector2 ConnectedAnchor
    {
        get => m_connectedAnchor;
        set
        {
            m_connectedAnchor = value;
            m_autoConfigureConnectedAnchor = false;
            Rebuild();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => m_autoConfigureConnectedAnchor;
        set
        {
            m_autoConfigureConnectedAnchor = value;
            Reconfigure();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => m_enableCollision;
        set
        {
            m_enableCollision = value;
            Rebuild();
        }
    }

    internal override bool Uses(RigidBody2D body) => base.Uses(body) || body == m_connectedBody;

    internal override bool UsesReshapedBody() => base.UsesReshapedBody() || m_connectedBody?.Reshaped == true;

    /// <summary>
    /// Finds the other engine body and bakes both anchors into body space. The reference angle is taken from
    /// the bodies' relative angle when configuring only (on connecting), so that baking again never resets
    /// the joint angle; it flips sign when the rig is mirrored afterwards.
    /// </summary>
    private protected bool TryConnect(Body own, bool configure, out Body other, out Vector2 ownAnchor, out Vector2 otherAnchor, out float referenceAngle)
    {
        other = World.Ground;
        ownAnchor = otherAnchor = default;
        referenceAngle = 0f;
        if (m_connectedBody != null)
        {
            if (m_connectedBody.SceneObject == SceneObject || m_connectedBody.AetherBody is not Body connected) return false;
            other = connected;
        }

        Vector2 worldAnchor = AnchorInWorld();
        bool mirrored = Frame2D.Of(Transform.LocalToWorld).IsMirrored;
        if (m_autoConfigureConnectedAnchor)
        {
            m_connectedAnchor = m_connectedBody == null ? worldAnchor : ToPlane(m_connectedBody.Transform.InverseTransformPoint(new Vector3(worldAnchor, 0f)));
        }
        if (configure)
        {
            m_referenceAngle = own.Rotation - other.Rotation;
            m_referenceMirrored = mirrored;
        }

        ownAnchor = ToOwnBody(worldAnchor);
        otherAnchor = m_connectedBody == null
            ? m_connectedAnchor
            : Frame2D.Of(m_connectedBody.Transform.LocalToWorld).ToLocal(ToPlane(m_connectedBody.Transform.TransformPoint(new Vector3(m_connectedAnchor, 0f))));
        referenceAngle = mirrored == m_referenceMirrored ? m_referenceAngle : -m_referenceAngle;
        return true;
    }

    private static Vector2 ToPlane(Vector3 point) => new(point.X, point.Y);
}
