using Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine.Physics;

/// <summary>
/// The 2D physics world of one runtime, over Aether.Physics2D: its settings (gravity, solver iterations, the
/// runtime clock's fixed step), named layers with their collision matrix, and pairs of colliders told to
/// ignore each other. It steps once per fixed step of the runtime, after the behaviours' FixedUpdate:
/// transforms moved by code are read into their bodies, the world steps, moving bodies write their
/// transforms back, then the contacts and triggers of the step are delivered on the main thread.
/// </summary>
public sealed class PhysicsWorld2D : ISubsystem<PhysicsWorld2D>
{
    public const int LayerCount = 32;
    public const int DefaultVelocityIterations = 8;
    public const int DefaultPositionIterations = 3;
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private readonly World m_world;
    private readonly ContactBuffer2D m_contacts;
    private readonly FrameTimes m_frameTimes;
    private readonly List<RigidBody2D> m_bodies = new();
    private readonly List<Collider2D> m_colliders = new();
    private readonly List<Collider2D> m_homeless = new();
    private readonly List<Joint2D> m_joints = new();
    private readonly List<Collider2D> m_claimScratch = new();
    private readonly HashSet<ColliderPair> m_ignoredPairs = new();
    private readonly List<ColliderPair> m_pairScratch = new();
    private readonly uint[] m_layerMasks = new uint[LayerCount];
    private readonly string[] m_layerNames = new string[LayerCount];
    private int m_velocityIterations = DefaultVelocityIterations;
    private int m_positionIterations = DefaultPositionIterations;
    private SolverIterations m_iterations;

    private PhysicsWorld2D(Runtime runtime)
    {
        Runtime = runtime;
        m_world = new World(DefaultGravity);
        m_contacts = new ContactBuffer2D(runtime.Logger);
        m_frameTimes = runtime.Subsystem<FrameTimes>();
        m_world.ContactManager.ContactFilter = ShouldCollide;
        m_world.ContactManager.BeginContact = m_contacts.OnBeginContact;
        m_world.ContactManager.EndContact = m_contacts.OnEndContact;
        Ground = m_world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
        Array.Fill(m_layerMasks, uint.MaxValue);
        Array.Fill(m_layerNames, "");
        m_layerNames[0] = "Default";
        m_iterations = new SolverIterations { TOIVelocityIterations = DefaultVelocityIterations, TOIPositionIterations = 20, AutoClearForces = true };
        runtime.PhysicsStep += Step;
    }

    public static PhysicsWorld2D Create(Runtime runtime) => new(runtime);

    public Runtime Runtime { get; }

    public Vector2 Gravity
    {
        get => m_world.Gravity;
        set => m_world.Gravity = value;
    }

    /// <summary>Seconds of game time per step: the runtime clock's fixed step.</summary>
    public float FixedDeltaTime => Runtime.Clock.FixedDeltaTime;

    public int VelocityIterations
    {
        get => m_velocityIterations;
        set => m_velocityIterations = AtLeastOne(value);
    }

    public int PositionIterations
    {
        get => m_positionIterations;
        set => m_positionIterations = AtLeastOne(value);
    }

    // ---- layers ----

    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        m_layerNames[layer] = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The layer's name, empty for an unnamed one.</summary>
    public string LayerToName(int layer)
    {
        CheckLayer(layer);
        return m_layerNames[layer];
    }

    /// <summary>The layer of that name, or −1.</summary>
    public int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(m_layerNames, name);

    /// <summary>Whether colliders of the two layers pass through each other (both ways).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            m_layerMasks[layerA] &= ~(1u << layerB);
            m_layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            m_layerMasks[layerA] |= 1u << layerB;
            m_layerMasks[layerB] |= 1u << layerA;
        }
        foreach (Collider2D collider in m_colliders)
        {
            if (collider.FilterLayer == layerA || collider.FilterLayer == layerB) collider.ApplyFilter();
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (m_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    // ---- ignored pairs ----

    /// <summary>Whether the two colliders pass through each other; kept until either is destroyed. Contacts they have now end.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var pair = new ColliderPair(a, b);
        bool changed = ignore ? m_ignoredPairs.Add(pair) : m_ignoredPairs.Remove(pair);
        if (changed) a.Refilter();
    }

    public bool GetIgnoreCollision(Collider2D a, Collider2D b) => m_ignoredPairs.Contains(new ColliderPair(a, b));

    // ---- for the behaviours ----

    internal World Aether => m_world;

    /// <summary>The still body that joints without a connected body hold on to.</summary>
    internal Body Ground { get; }

    internal List<Shape> ShapeScratch { get; } = new();

    /// <summary>A zero-radius circle: the point side of distance queries.</summary>
    internal Shape PointShape { get; } = new CircleShape(0f, 0f);

    internal static Category CategoryOf(int layer) => (Category)(1 << layer);

    internal Category CollisionMaskOf(int layer) => (Category)unchecked((int)m_layerMasks[layer]);

    /// <summary>
    /// Wakes what rests on <paramref name="body"/> before the ground under it changes (moves, goes away or
    /// stops colliding): the engine leaves sleeping bodies where they are otherwise.
    /// </summary>
    internal static void WakeTouching(Body body)
    {
        body.Awake = true;
        for (ContactEdge? edge = body.ContactList; edge != null; edge = edge.Next) edge.Other.Awake = true;
    }

    internal void AddBody(RigidBody2D body)
    {
        // Parents write their transforms before their children do.
        int depth = body.Depth;
        int index = 0;
        while (index < m_bodies.Count && m_bodies[index].Depth <= depth) index++;
        m_bodies.Insert(index, body);

        m_claimScratch.Clear();
        body.SceneObject.GetComponentsInChildren(m_claimScratch);
        foreach (Collider2D collider in m_claimScratch)
        {
            if (collider.IsActiveAndEnabled && collider.AttachedBody != body && collider.FindLiveBody() == body) collider.Rebind();
        }
        m_claimScratch.Clear();

        foreach (Joint2D joint in m_joints)
        {
            if (!joint.IsBuilt && joint.Uses(body)) joint.TryBuild();
        }
    }

    internal void RemoveBody(RigidBody2D body, Body aetherBody)
    {
        foreach (Joint2D joint in m_joints)
        {
            if (joint.IsBuilt && joint.Uses(body)) joint.Teardown();
        }
        // The colliders find a new home later: when the whole object goes, they are gone by then.
        foreach (Collider2D collider in body.Colliders)
        {
            collider.Release();
            m_homeless.Add(collider);
        }
        body.Colliders.Clear();
        m_bodies.Remove(body);
        WakeTouching(aetherBody);
        m_world.Remove(aetherBody);
    }

    internal void AddCollider(Collider2D collider) => m_colliders.Add(collider);

    /// <summary>The collider finds its body before the next step or query.</summary>
    internal void AddHomeless(Collider2D collider) => m_homeless.Add(collider);

    internal void RemoveCollider(Collider2D collider)
    {
        m_colliders.Remove(collider);
        m_homeless.Remove(collider);
    }

    /// <summary>Forgets every pair <paramref name="collider"/> was told to ignore (as its destruction does).</summary>
    public void ForgetIgnoredCollisions(Collider2D collider)
    {
        foreach (ColliderPair pair in m_ignoredPairs)
        {
            if (pair.Contains(collider)) m_pairScratch.Add(pair);
        }
        foreach (ColliderPair pair in m_pairScratch) m_ignoredPairs.Remove(pair);
        m_pairScratch.Clear();
    }

    internal void AddJoint(Joint2D joint) => m_joints.Add(joint);

    internal void RemoveJoint(Joint2D joint) => m_joints.Remove(joint);

    // ---- the step ----

    private void Step(float deltaTime)
    {
        foreach (Collider2D collider in m_homeless) collider.EnsureHome();
        m_homeless.Clear();
        foreach (Collider2D collider in m_colliders) collider.SyncBeforeStep();
        SyncBodies();

        Vector2 gravity = m_world.Gravity;
        foreach (RigidBody2D body in m_bodies) body.ApplyGravityScale(gravity);

        StepEngine(deltaTime);

        foreach (RigidBody2D body in m_bodies) body.WriteToTransform();
        m_contacts.Dispatch();
    }

    /// <summary>The physics engine's own step, nothing of ours around it; what it allocates is counted apart.</summary>
    internal void StepEngine(float deltaTime)
    {
        m_iterations.VelocityIterations = m_velocityIterations;
        m_iterations.PositionIterations = m_positionIterations;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        m_world.Step(deltaTime, ref m_iterations);
        EngineStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        m_frameTimes.AddPhysicsAllocation(GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    /// <summary>Stopwatch ticks spent inside the physics engine's own steps, for benchmarks.</summary>
    internal long EngineStepTicks { get; private set; }

    /// <summary>Teleports moved bodies; bakes shapes and joints again around bodies whose scale changed, once all have moved.</summary>
    private void SyncBodies()
    {
        bool reshaped = false;
        foreach (RigidBody2D body in m_bodies) reshaped |= body.SyncFromTransform();
        if (!reshaped) return;
        foreach (RigidBody2D body in m_bodies)
        {
            if (body.Reshaped) body.RebuildColliders();
        }
        foreach (Joint2D joint in m_joints)
        {
            if (joint.IsBuilt && joint.UsesReshapedBody()) joint.Rebuild();
        }
        foreach (RigidBody2D body in m_bodies) body.Reshaped = false;
    }

    private bool ShouldCollide(Fixture a, Fixture b) =>
        m_ignoredPairs.Count == 0 || !m_ignoredPairs.Contains(new ColliderPair((Collider2D)a.Tag, (Collider2D)b.Tag));

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    private static int AtLeastOne(int iterations) =>
        iterations >= 1 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations), iterations, "At least one iteration.");
}
