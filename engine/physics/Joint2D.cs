using Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>
/// Base of the 2D joints. A joint acts on the <see cref="RigidBody2D"/> of its own scene object. The engine's
/// joint exists while the behaviour is enabled and every body it needs is enabled; it is made when the last
/// of them comes up, taken down when one goes, and baked again when a body's scale or mirroring changes.
/// Destroying or disabling the behaviour breaks the joint.
/// </summary>
public abstract class Joint2D : Behaviour
{
    private Vector2 m_anchor;

    // Live state. Instancing copies fields memberwise, so all of it is made afresh on enable and never read before.
    private PhysicsWorld2D? m_world;
    private Joint? m_joint;
    private bool m_configurePending;

    /// <summary>The point the joint holds, in this object's local space.</summary>
    public Vector2 Anchor
    {
        get => m_anchor;
        set
        {
            m_anchor = value;
            Rebuild();
        }
    }

    /// <summary>The body this joint moves: the one on its own scene object.</summary>
    public RigidBody2D? AttachedRigidBody => GetComponent<RigidBody2D>();

    protected internal override void OnEnable()
    {
        m_world = Runtime.Subsystem<PhysicsWorld2D>();
        m_joint = null;
        m_configurePending = true;
        m_world.AddJoint(this);
        TryBuild();
    }

    protected internal override void OnDisable()
    {
        Teardown();
        m_world!.RemoveJoint(this);
    }

    internal PhysicsWorld2D World => m_world!;

    /// <summary>The engine's joint while this behaviour is enabled and built; never a copied one.</summary>
    internal Joint? AetherJoint => IsActiveAndEnabled ? m_joint : null;

    internal bool IsBuilt => m_joint != null;

    internal virtual bool Uses(RigidBody2D body) => body.SceneObject == SceneObject;

    internal virtual bool UsesReshapedBody() => AttachedRigidBody?.Reshaped == true;

    internal void TryBuild()
    {
        if (m_joint != null || !IsActiveAndEnabled) return;
        if (AttachedRigidBody?.AetherBody is not Body own) return;
        Joint? joint = Create(own, m_configurePending);
        if (joint == null) return;
        m_configurePending = false;
        joint.Tag = this;
        m_world!.Aether.Add(joint);
        m_joint = joint;
    }

    internal void Teardown()
    {
        if (m_joint == null) return;
        // Removing a body removes its joints with it.
        if (m_joint.World != null) m_world!.Aether.Remove(m_joint);
        m_joint = null;
    }

    /// <summary>Makes the joint again after something it was baked from changed.</summary>
    internal void Rebuild()
    {
        if (!IsActiveAndEnabled) return;
        Teardown();
        TryBuild();
    }

    /// <summary>Asks for the choices made once per connection (connected anchor, reference angle, target) to be made again.</summary>
    private protected void Reconfigure()
    {
        m_configurePending = true;
        Rebuild();
    }

    /// <summary>The engine's joint on <paramref name="own"/>, or none while another body it needs is not enabled.</summary>
    internal abstract Joint? Create(Body own, bool configure);

    private protected Vector2 AnchorInWorld()
    {
        Vector3 world = Transform.TransformPoint(new Vector3(m_anchor, 0f));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>A world point in the local space of the body on this object, as its shapes are baked.</summary>
    private protected Vector2 ToOwnBody(Vector2 world) => Frame2D.Of(Transform.LocalToWorld).ToLocal(world);
}
