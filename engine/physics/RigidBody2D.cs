using Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Physics;

/// <summary>
/// A 2D rigid body on a scene object. The body exists while the behaviour is enabled in a loaded scene;
/// colliders on its object and below it (down to the next body) give it its shape.
/// Transform and body: before every physics step, a body whose transform was moved, turned or rescaled since
/// the body last wrote it (by code, by a parent moving, by instancing) is put where its transform says,
/// keeping its velocity; after every step each moving (dynamic or kinematic, awake, simulated) body writes its
/// position and its angle about z into its transform, parents before children (by their depth in the hierarchy
/// when they were enabled; any tilt about x or y is dropped). A transform with a negative
/// x-scale is mirrored: the body keeps a plain rotation and its shapes and joint anchors are baked mirrored.
/// Angles are in degrees, angular velocities in degrees per second.
/// </summary>
public sealed class RigidBody2D : Behaviour
{
    public const float DefaultMass = 1f;
    public const float DefaultAngularDrag = 0.05f;

    private RigidBodyType2D m_bodyType = RigidBodyType2D.Dynamic;
    private float m_mass = DefaultMass;
    private bool m_useAutoMass;
    private float m_linearDrag;
    private float m_angularDrag = DefaultAngularDrag;
    private float m_gravityScale = 1f;
    private bool m_simulated = true;
    private bool m_freezeRotation;
    private bool m_continuousCollision;
    private Vector2 m_velocity;
    private float m_angularVelocity;

    // Live state. Instancing copies fields memberwise; a copy forgets it (ForgetLiveState) and makes its own.
    private PhysicsWorld2D? m_world;
    private Body? m_body;
    // The engine's body kept out of the world while this behaviour is off, to be put back when it comes on.
    private Body? m_spareBody;
    private Frame2D m_frame;
    // The transform's world matrix as the body last read or wrote it, and the transform's version then: while
    // the version is the same nothing touched the transform; while the matrix is the same nothing moved it.
    private Matrix m_syncedMatrix;
    private int m_syncedVersion;
    // After a write, m_frame is worked out from m_syncedMatrix only if something moves the transform.
    private bool m_frameStale;
    private List<Collider2D> m_colliders = new();

    public RigidBodyType2D BodyType
    {
        get => m_bodyType;
        set
        {
            m_bodyType = value;
            if (AetherBody is not Body body) return;
            body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Mass in kilograms. While <see cref="UseAutoMass"/> is on, the mass worked out from the colliders (known while the body is enabled).</summary>
    public float Mass
    {
        get => AetherBody is Body { BodyType: AetherBodyType.Dynamic } body ? body.Mass : m_mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            m_mass = value;
            ApplyMass();
        }
    }

    /// <summary>Work the mass out from the colliders' areas and densities instead of using <see cref="Mass"/>.</summary>
    public bool UseAutoMass
    {
        get => m_useAutoMass;
        set
        {
            m_useAutoMass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping: each step the velocity is scaled by 1 − step × drag.</summary>
    public float LinearDrag
    {
        get => m_linearDrag;
        set
        {
            m_linearDrag = NotNegative(value);
            if (AetherBody is Body body) body.LinearDamping = m_linearDrag;
        }
    }

    public float AngularDrag
    {
        get => m_angularDrag;
        set
        {
            m_angularDrag = NotNegative(value);
            if (AetherBody is Body body) body.AngularDamping = m_angularDrag;
        }
    }

    /// <summary>Share of the world's gravity this body feels (0 floats, 2 falls twice as fast).</summary>
    public float GravityScale
    {
        get => m_gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity scale must be finite.");
            m_gravityScale = value;
            if (AetherBody is not Body body) return;
            body.IgnoreGravity = value != 1f;
            body.Awake = true;
        }
    }

    /// <summary>A body that is not simulated neither moves nor touches anything; its joints rest.</summary>
    public bool Simulated
    {
        get => m_simulated;
        set
        {
            m_simulated = value;
            if (AetherBody is Body body) body.Enabled = value;
        }
    }

    public bool FreezeRotation
    {
        get => m_freezeRotation;
        set
        {
            m_freezeRotation = value;
            if (AetherBody is not Body body) return;
            body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>
    /// Sweeps the body's motion between steps so that it cannot pass through thin colliders when fast (thrown
    /// blades). Other bodies are moved in discrete steps, as the sweeps cost time (and memory) every step.
    /// </summary>
    public bool ContinuousCollision
    {
        get => m_continuousCollision;
        set
        {
            m_continuousCollision = value;
            if (AetherBody is Body body) SetContinuous(body, value);
        }
    }

    public Vector2 Velocity
    {
        get => AetherBody?.LinearVelocity ?? m_velocity;
        set
        {
            m_velocity = value;
            if (AetherBody is Body body) body.LinearVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => AetherBody is Body body ? MathHelper.ToDegrees(body.AngularVelocity) : m_angularVelocity;
        set
        {
            m_angularVelocity = value;
            if (AetherBody is Body body) body.AngularVelocity = MathHelper.ToRadians(value);
        }
    }

    /// <summary>World position of the body's origin (its transform's position in the match plane).</summary>
    public Vector2 Position => AetherBody?.Position ?? Frame2D.Of(Transform.LocalToWorld).Position;

    /// <summary>World angle in degrees (of the transform's local y axis).</summary>
    public float Rotation => MathHelper.ToDegrees(AetherBody?.Rotation ?? Frame2D.Of(Transform.LocalToWorld).Angle);

    /// <summary>Pushes the body at its centre of mass; ignored while the body is disabled or not dynamic.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (AetherBody is not Body body) return;
        if (mode == ForceMode2D.Force) body.ApplyForce(force, body.WorldCenter);
        else body.ApplyLinearImpulse(force);
    }

    /// <summary>Pushes the body at a world point; off the centre of mass the push also turns it.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (AetherBody is not Body body) return;
        if (mode == ForceMode2D.Force) body.ApplyForce(force, position);
        else body.ApplyLinearImpulse(force, position);
    }

    /// <summary>Torque in newton metres (impulse mode: newton metre seconds), counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (AetherBody is not Body body) return;
        if (mode == ForceMode2D.Force) body.ApplyTorque(torque);
        else body.ApplyAngularImpulse(torque);
    }

    /// <summary>
    /// Puts the body and its transform at a world pose (<paramref name="radians"/> for the angle of its y axis) at
    /// once, as a pose replayed from elsewhere is shown: meant for a body that is not simulated.
    /// </summary>
    public void Place(Vector2 position, float radians)
    {
        Transform transform = Transform;
        transform.SetPositionAndLocalRotation(new Vector3(position, transform.Position.Z), LocalRotationFor(transform, MathF.Cos(radians), MathF.Sin(radians)));
        m_syncedMatrix = transform.LocalToWorld;
        m_syncedVersion = transform.Version;
        m_frame = Frame2D.Of(m_syncedMatrix);
        m_frameStale = false;
        if (AetherBody is not Body body) return;
        float angle = body.Rotation + WrapPi(m_frame.Angle - body.Rotation);
        Vector2 at = m_frame.Position;
        body.SetTransformIgnoreContacts(ref at, angle);
    }

    protected internal override void OnEnable()
    {
        m_world = Runtime.Subsystem<PhysicsWorld2D>();
        m_colliders.Clear();
        m_syncedMatrix = Transform.LocalToWorld;
        m_syncedVersion = Transform.Version;
        m_frame = Frame2D.Of(m_syncedMatrix);
        m_frameStale = false;
        Body body = m_spareBody ?? m_world.Aether.CreateBody(m_frame.Position, m_frame.Angle, ToAether(m_bodyType));
        if (m_spareBody != null)
        {
            m_spareBody = null;
            m_world.Aether.Add(body);
            body.BodyType = ToAether(m_bodyType);
            body.ResetDynamics();
            Vector2 position = m_frame.Position;
            body.SetTransform(ref position, m_frame.Angle);
            body.Awake = true;
        }
        body.Tag = this;
        body.LinearDamping = m_linearDrag;
        body.AngularDamping = m_angularDrag;
        body.IgnoreGravity = m_gravityScale != 1f;
        body.FixedRotation = m_freezeRotation;
        SetContinuous(body, m_continuousCollision);
        body.Enabled = m_simulated;
        body.LinearVelocity = m_velocity;
        body.AngularVelocity = MathHelper.ToRadians(m_angularVelocity);
        m_body = body;
        m_world.AddBody(this);
        ApplyMass();
    }

    protected internal override void OnDisable()
    {
        Body body = m_body!;
        m_velocity = body.LinearVelocity;
        m_angularVelocity = MathHelper.ToDegrees(body.AngularVelocity);
        m_world!.RemoveBody(this, body);
        m_body = null;
        m_spareBody = body;
    }

    private protected override void ForgetLiveState()
    {
        m_world = null;
        m_body = null;
        m_spareBody = null;
        m_colliders = new List<Collider2D>();
    }

    /// <summary>The engine's body while this behaviour is enabled; never a copied one.</summary>
    internal Body? AetherBody => IsActiveAndEnabled ? m_body : null;

    /// <summary>Set for one step when the transform's scale (or mirroring) changed and shapes and anchors need baking again.</summary>
    internal bool Reshaped { get; set; }

    internal List<Collider2D> Colliders => m_colliders;

    internal void Attach(Collider2D collider) => m_colliders.Add(collider);

    internal void Detach(Collider2D collider) => m_colliders.Remove(collider);

    /// <summary>Mass from the colliders, then, unless automatic, the set mass with the shapes' inertia scaled to it.</summary>
    internal void ApplyMass()
    {
        if (AetherBody is not Body body || body.BodyType != AetherBodyType.Dynamic) return;
        body.ResetMassData();
        if (m_useAutoMass) return;
        float autoMass = body.Mass;
        float centerSquared = body.LocalCenter.LengthSquared();
        float centralInertia = body.Inertia - autoMass * centerSquared;
        body.Mass = m_mass;
        if (centralInertia > 0f && !m_freezeRotation) body.Inertia = centralInertia * (m_mass / autoMass) + m_mass * centerSquared;
    }

    /// <summary>Puts the body where its transform is if code moved the transform; true when the scale changed too.</summary>
    internal bool SyncFromTransform()
    {
        Transform transform = Transform;
        if (transform.Version == m_syncedVersion) return false;
        Matrix world = transform.LocalToWorld;
        m_syncedVersion = transform.Version;
        if (world == m_syncedMatrix) return false;
        if (m_frameStale) m_frame = Frame2D.Of(m_syncedMatrix);
        m_frameStale = false;
        m_syncedMatrix = world;
        Frame2D frame = Frame2D.Of(world);
        bool rescaled = !frame.HasScaleOf(m_frame);
        if (!rescaled && frame.HasPoseOf(m_frame)) return false;
        Body body = m_body!;
        // Keep the body's angle continuous so that joint angles do not jump by whole turns.
        float angle = body.Rotation + WrapPi(frame.Angle - body.Rotation);
        Vector2 position = frame.Position;
        body.SetTransformIgnoreContacts(ref position, angle);
        body.Awake = true;
        m_frame = frame;
        Reshaped = rescaled;
        return rescaled;
    }

    internal void RebuildColliders()
    {
        foreach (Collider2D collider in m_colliders) collider.RecreateFixtures();
        ApplyMass();
    }

    /// <summary>The share of gravity the engine does not apply itself (it applies all or none), as a force.</summary>
    internal void ApplyGravityScale(Vector2 gravity)
    {
        Body body = m_body!;
        if (m_gravityScale == 1f || m_gravityScale == 0f || !body.Awake || !body.Enabled) return;
        if (body.BodyType != AetherBodyType.Dynamic) return;
        body.ApplyForce(gravity * (body.Mass * m_gravityScale), body.WorldCenter);
    }

    internal void WriteToTransform()
    {
        Body body = m_body!;
        if (body.BodyType == AetherBodyType.Static || !body.Awake || !body.Enabled) return;
        Transform transform = Transform;
        nkast.Aether.Physics2D.Common.Transform pose = body.GetTransform();
        transform.SetPositionAndLocalRotation(new Vector3(pose.p, transform.Position.Z), LocalRotationFor(transform, pose.q.R, pose.q.i));
        m_syncedMatrix = transform.LocalToWorld;
        m_syncedVersion = transform.Version;
        m_frameStale = true;
    }

    internal int Depth
    {
        get
        {
            int depth = 0;
            for (Transform? t = Transform.Parent; t != null; t = t.Parent) depth++;
            return depth;
        }
    }

    /// <summary>
    /// The local z rotation that points the transform's y axis along the world angle whose cosine and sine are
    /// given, through a parent that may be mirrored. Built from half-angle identities: no trigonometry per step.
    /// </summary>
    private static Quaternion LocalRotationFor(Transform transform, float cos, float sin)
    {
        Vector2 up = new(-sin, cos);
        if (transform.LocalScale.Y < 0f) up = -up;
        if (transform.Parent is Transform parent)
        {
            Matrix p = parent.LocalToWorld;
            float det = p.M11 * p.M22 - p.M21 * p.M12;
            up = new Vector2(p.M22 * up.X - p.M21 * up.Y, -p.M12 * up.X + p.M11 * up.Y) / det;
        }
        float length = up.Length();
        if (!(length > 0f)) return Quaternion.Identity;
        // The local angle φ has cos φ = up.y and sin φ = −up.x (unit up); the quaternion holds φ/2.
        float c = up.Y / length, s = -up.X / length;
        if (c > -0.9f)
        {
            float w = MathF.Sqrt((1f + c) * 0.5f);
            return new Quaternion(0f, 0f, s / (2f * w), w);
        }
        float z = MathF.CopySign(MathF.Sqrt((1f - c) * 0.5f), s);
        return new Quaternion(0f, 0f, z, s / (2f * z));
    }

    /// <summary>
    /// The engine sweeps a pair when either side asks for it, and static and kinematic bodies ask unless told
    /// not to; so every body that should not be swept opts out (colliders standing in the world do too).
    /// </summary>
    private static void SetContinuous(Body body, bool continuous)
    {
        body.IsBullet = continuous;
        body.IgnoreCCD = !continuous;
    }

    private static float WrapPi(float radians) => MathF.IEEERemainder(radians, MathF.Tau);

    private static float NotNegative(float value) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be zero or positive.");

    private static AetherBodyType ToAether(RigidBodyType2D type) => type switch
    {
        RigidBodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidBodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
