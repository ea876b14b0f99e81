using Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider attaches to the nearest enabled <see cref="RigidBody2D"/> on its own
/// object or up its parents; without one it stands in the world on a static body of its own, which follows
/// its transform when code moves it. The shape is baked through the collider's world matrix, so offsets of
/// child objects, scale and mirroring (a negative x-scale) all apply; it is baked again when a property
/// changes or the body's scale changes.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 m_offset;
    private bool m_isTrigger;
    private float m_density = 1f;
    private PhysicsMaterial2D? m_material;

    // Live state. Instancing copies fields memberwise; a copy forgets it (ForgetLiveState) and makes its own.
    private PhysicsWorld2D? m_world;
    private RigidBody2D? m_attached;
    private Body? m_home;
    private bool m_ownsHome;
    private Frame2D m_homeFrame;
    private List<Fixture> m_fixtures = new();
    private int m_layer;
    private bool m_homeless;
    // Fixtures taken off their body when it or this collider went off, put back as they are when both come on
    // again unchanged (a pooled object): baked for that body at that frame's scale, at that shape version.
    private List<Fixture> m_parked = new();
    private Body? m_parkedOn;
    private Frame2D m_bakedFrame;
    private int m_parkedVersion;
    private int m_shapeVersion;

    /// <summary>Centre of the shape in the collider's local space.</summary>
    public Vector2 Offset
    {
        get => m_offset;
        set
        {
            m_offset = value;
            Reshape();
        }
    }

    /// <summary>A trigger reports overlaps to <see cref="ITriggerEnter2DHandler"/>s and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value) return;
            m_isTrigger = value;
            // Baked again so that touching contacts end and begin anew as the new kind.
            Reshape();
        }
    }

    /// <summary>Mass per square metre, for bodies that work their mass out from their colliders.</summary>
    public float Density
    {
        get => m_density;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Density must be zero or positive.");
            m_density = value;
            Reshape();
        }
    }

    /// <summary>Friction and bounciness; none means <see cref="PhysicsMaterial2D.Default"/>.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => m_material;
        set
        {
            m_material = value;
            if (!IsActiveAndEnabled) return;
            PhysicsMaterial2D material = value ?? PhysicsMaterial2D.Default;
            foreach (Fixture fixture in m_fixtures)
            {
                fixture.Friction = material.Friction;
                fixture.Restitution = material.Bounciness;
            }
        }
    }

    /// <summary>The body this collider moves with; none while it is disabled or stands in the world.</summary>
    public RigidBody2D? AttachedRigidBody
    {
        get
        {
            EnsureHome();
            return IsActiveAndEnabled ? m_attached : null;
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>: the position itself when it lies inside, or when the collider is disabled.</summary>
    public Vector2 ClosestPoint(Vector2 position)
    {
        EnsureHome();
        if (m_home == null || !IsActiveAndEnabled) return position;
        AetherTransform bodyTransform = m_home.GetTransform();
        var input = new DistanceInput
        {
            ProxyB = new DistanceProxy(m_world!.PointShape, 0),
            TransformA = bodyTransform,
            TransformB = new AetherTransform(position, 0f),
        };
        Vector2 closest = position;
        float best = float.MaxValue;
        foreach (Fixture fixture in m_fixtures)
        {
            input.ProxyA = new DistanceProxy(fixture.Shape, 0);
            // A polygon's skin is solver slack, not surface; a circle's radius is its surface.
            input.UseRadii = fixture.Shape is CircleShape;
            Distance.ComputeDistance(out DistanceOutput output, out _, input);
            if (output.Distance <= 0f) return position;
            if (output.Distance < best)
            {
                best = output.Distance;
                closest = output.PointA;
            }
        }
        return closest;
    }

    /// <summary>Adds this collider's shapes, in the local space of the body it is baked onto.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, float density, List<Shape> shapes);

    /// <summary>Bakes the shape again after a shape property changed.</summary>
    private protected void Reshape()
    {
        m_shapeVersion++;
        if (m_home == null || !IsActiveAndEnabled) return;
        RecreateFixtures();
        m_attached?.ApplyMass();
    }

    protected internal override void OnEnable()
    {
        m_world = Runtime.Subsystem<PhysicsWorld2D>();
        m_fixtures.Clear();
        m_attached = null;
        m_home = null;
        m_ownsHome = false;
        m_homeless = false;
        m_world.AddCollider(this);
        Bind();
    }

    protected internal override void OnDisable()
    {
        Unbind();
        m_homeless = false;
        m_world!.RemoveCollider(this);
    }

    protected internal override void OnDestroy() => Runtime.Subsystem<PhysicsWorld2D>().ForgetIgnoredCollisions(this);

    private protected override void ForgetLiveState()
    {
        m_world = null;
        m_attached = null;
        m_home = null;
        m_fixtures = new List<Fixture>();
        m_parked = new List<Fixture>();
        m_parkedOn = null;
    }

    internal int FilterLayer => m_layer;

    /// <summary>The body as bound now, without looking for a new home (safe while the engine steps).</summary>
    internal RigidBody2D? AttachedBody => m_attached;

    /// <summary>The nearest enabled body on this object or up its parents.</summary>
    internal RigidBody2D? FindLiveBody()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            RigidBody2D? body = t.SceneObject.GetComponent<RigidBody2D>();
            if (body != null && body.AetherBody != null) return body;
        }
        return null;
    }

    /// <summary>Moves onto the nearest enabled body (a newly enabled one may be nearer than the current home).</summary>
    internal void Rebind()
    {
        Unbind();
        Bind();
    }

    /// <summary>The body is going away with the fixtures on it; a new home is found before the next step or query.</summary>
    internal void Release()
    {
        Park();
        m_home = null;
        m_attached = null;
        m_homeless = true;
    }

    internal void EnsureHome()
    {
        if (m_homeless && IsActiveAndEnabled) Bind();
    }

    /// <summary>Follows a change of layer, and for a collider standing in the world, a move of its transform.</summary>
    internal void SyncBeforeStep()
    {
        if (m_home == null) return;
        if (SceneObject.Layer != m_layer) ApplyFilter();
        if (!m_ownsHome) return;
        Frame2D frame = Frame2D.Of(Transform.LocalToWorld);
        if (!frame.HasScaleOf(m_homeFrame))
        {
            RecreateFixtures();
        }
        else if (!frame.HasPoseOf(m_homeFrame))
        {
            PhysicsWorld2D.WakeTouching(m_home);
            Vector2 position = frame.Position;
            m_home.SetTransformIgnoreContacts(ref position, frame.Angle);
            m_homeFrame = frame;
        }
    }

    internal void RecreateFixtures()
    {
        if (m_home == null) return;
        PhysicsWorld2D.WakeTouching(m_home);
        foreach (Fixture fixture in m_fixtures) m_home.Remove(fixture);
        m_fixtures.Clear();
        if (m_ownsHome)
        {
            m_homeFrame = Frame2D.Of(Transform.LocalToWorld);
            m_home.SetTransform(m_homeFrame.Position, m_homeFrame.Angle);
            CreateFixtures(m_homeFrame);
        }
        else
        {
            CreateFixtures(Frame2D.Of(m_attached!.Transform.LocalToWorld));
        }
    }

    internal void ApplyFilter()
    {
        m_layer = SceneObject.Layer;
        Category category = PhysicsWorld2D.CategoryOf(m_layer);
        Category mask = m_world!.CollisionMaskOf(m_layer);
        foreach (Fixture fixture in m_fixtures)
        {
            fixture.CollisionCategories = category;
            fixture.CollidesWith = mask;
        }
        if (m_home != null) PhysicsWorld2D.WakeTouching(m_home);
    }

    /// <summary>Has the engine look at this collider's contacts and pairs again (after the ignored pairs changed).</summary>
    internal void Refilter()
    {
        if (m_home == null || !IsActiveAndEnabled) return;
        PhysicsWorld2D.WakeTouching(m_home);
        foreach (Fixture fixture in m_fixtures)
        {
            // Setting a mask flags the fixture's contacts for filtering and touches its proxies.
            Category mask = fixture.CollidesWith;
            fixture.CollidesWith = Category.None;
            fixture.CollidesWith = mask;
        }
    }

    private void Bind()
    {
        m_homeless = false;
        RigidBody2D? body = FindLiveBody();
        if (body == null && AwaitsBody())
        {
            // The body comes on in this same activation and claims this collider; until then it has no home.
            m_homeless = true;
            m_world!.AddHomeless(this);
            return;
        }
        if (body != null)
        {
            m_attached = body;
            m_home = body.AetherBody!;
            body.Attach(this);
            Frame2D bodyFrame = Frame2D.Of(body.Transform.LocalToWorld);
            if (!Unpark(body, bodyFrame)) CreateFixtures(bodyFrame);
            body.ApplyMass();
        }
        else
        {
            m_parked.Clear();
            m_parkedOn = null;
            m_homeFrame = Frame2D.Of(Transform.LocalToWorld);
            m_home = m_world!.Aether.CreateBody(m_homeFrame.Position, m_homeFrame.Angle, BodyType.Static);
            // Only bodies that ask for continuous collision are swept against the stage.
            m_home.IgnoreCCD = true;
            m_ownsHome = true;
            CreateFixtures(m_homeFrame);
        }
    }

    private void Unbind()
    {
        if (m_home == null) return;
        PhysicsWorld2D.WakeTouching(m_home);
        if (m_ownsHome)
        {
            // Its fixtures and contacts go with it.
            m_world!.Aether.Remove(m_home);
        }
        else
        {
            Park();
            m_attached!.Detach(this);
            m_attached.ApplyMass();
        }
        m_fixtures.Clear();
        m_home = null;
        m_attached = null;
        m_ownsHome = false;
    }

    /// <summary>Takes the fixtures off the body they are on (still in the world) and keeps them.</summary>
    private void Park()
    {
        m_parked.Clear();
        m_parkedOn = null;
        if (m_home == null || m_ownsHome) return;
        foreach (Fixture fixture in m_fixtures) m_home.Remove(fixture);
        (m_parked, m_fixtures) = (m_fixtures, m_parked);
        m_parkedOn = m_home;
        m_parkedVersion = m_shapeVersion;
    }

    /// <summary>Puts the parked fixtures back on <paramref name="body"/> if they were baked for it as it stands now.</summary>
    private bool Unpark(RigidBody2D body, in Frame2D bodyFrame)
    {
        bool fits = m_parked.Count > 0 && m_parkedOn == m_home && m_parkedVersion == m_shapeVersion
            && body.SceneObject == SceneObject && bodyFrame.HasScaleOf(m_bakedFrame);
        if (!fits)
        {
            m_parked.Clear();
            m_parkedOn = null;
            return false;
        }
        (m_parked, m_fixtures) = (m_fixtures, m_parked);
        m_parkedOn = null;
        PhysicsMaterial2D material = m_material ?? PhysicsMaterial2D.Default;
        m_layer = SceneObject.Layer;
        Category category = PhysicsWorld2D.CategoryOf(m_layer);
        Category mask = m_world!.CollisionMaskOf(m_layer);
        foreach (Fixture fixture in m_fixtures)
        {
            m_home!.Add(fixture);
            fixture.IsSensor = m_isTrigger;
            fixture.Friction = material.Friction;
            fixture.Restitution = material.Bounciness;
            fixture.CollisionCategories = category;
            fixture.CollidesWith = mask;
        }
        return true;
    }

    /// <summary>Whether the nearest body up from here is switched on but has not come on yet (it will claim this collider).</summary>
    private bool AwaitsBody()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            RigidBody2D? body = t.SceneObject.GetComponent<RigidBody2D>();
            if (body != null) return body.Enabled && !body.LifecycleEnabled && !body.IsDestroyed && body.SceneObject.ActiveInHierarchy;
        }
        return false;
    }

    private void CreateFixtures(in Frame2D bodyFrame)
    {
        m_bakedFrame = bodyFrame;
        List<Shape> shapes = m_world!.ShapeScratch;
        shapes.Clear();
        CreateShapes(new ShapeFrame(Transform.LocalToWorld, bodyFrame), m_density, shapes);
        PhysicsMaterial2D material = m_material ?? PhysicsMaterial2D.Default;
        m_layer = SceneObject.Layer;
        Category category = PhysicsWorld2D.CategoryOf(m_layer);
        Category mask = m_world.CollisionMaskOf(m_layer);
        foreach (Shape shape in shapes)
        {
            Fixture fixture = m_home!.CreateFixture(shape);
            fixture.Tag = this;
            fixture.IsSensor = m_isTrigger;
            fixture.Friction = material.Friction;
            fixture.Restitution = material.Bounciness;
            // Filters go on after the fixture joined its body: changing them touches the body's contacts.
            fixture.CollisionCategories = category;
            fixture.CollidesWith = mask;
            m_fixtures.Add(fixture);
        }
        shapes.Clear();
    }
}
