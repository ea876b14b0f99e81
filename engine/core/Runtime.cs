using System.Reflection;
using Engine.Storage;
using Microsoft.Xna.Framework;

namespace Engine.Core;

/// <summary>
/// All engine state of one running game: clock, scenes, behaviours and their lifecycle, routines, input,
/// random, resources, the main-thread context and the log. Several runtimes can live side by side (tests);
/// code that has no runtime at hand reaches the one driving its thread through <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    private const int MaxPhysicsStepsPerFrame = 8;

    [ThreadStatic] private static Runtime? s_threadCurrent;
    // Set only by a host that owns the whole process; see OwnProcess.
    private static Runtime? s_processOwner;

    private readonly BehaviourList m_updates = new();
    private readonly BehaviourList m_lateUpdates = new();
    private readonly BehaviourList m_fixedUpdates = new();
    private readonly List<Behaviour> m_pendingStart = new();
    private readonly List<SceneObject> m_pendingWake = new();
    private readonly List<(SceneObject Obj, Behaviour? Behaviour)> m_destroyAtEndOfFrame = new();
    private readonly List<(float Time, SceneObject Obj, Behaviour? Behaviour)> m_delayedDestroy = new();
    private readonly List<Behaviour> m_broadcast = new();
    private int m_wakeSuspension;
    private float m_physicsAccumulator;
    private KeyValueStore? m_store;

    public Runtime(int? seed = null)
    {
        Random = seed is int s ? new SharedRandom(s) : new SharedRandom();
        Scenes = new SceneSystem(this);
        Routines = new RoutineRunner(this);
        SynchronizationContext = new MainThreadSynchronizationContext(Logger);
    }

    public Logger Logger { get; } = new();

    public Clock Clock { get; } = new();

    public SharedRandom Random { get; }

    public SceneSystem Scenes { get; }

    public RoutineRunner Routines { get; }

    public InputQueue Input { get; } = new();

    public DeviceInfo Device { get; } = new();

    public ResourceLoader Resources { get; } = new();

    public MainThreadSynchronizationContext SynchronizationContext { get; }

    /// <summary>The persistent key/value store of this run; the host opens it in the data dir.</summary>
    public KeyValueStore Store
    {
        get => m_store ?? throw new InvalidOperationException("This runtime has no persistent store: open one in a data dir and set Runtime.Store.");
        set => m_store = value;
    }

    public bool HasStore => m_store != null;

    private readonly Dictionary<Type, object> m_subsystems = new();

    /// <summary>Raised once per fixed step after the behaviours' FixedUpdate; the physics world steps here.</summary>
    internal event Action<float>? PhysicsStep;

    /// <summary>Raised each frame after input and scene loads, before the updates; interface events are dispatched here.</summary>
    internal event Action? FrameStarted;

    /// <summary>Slots the per-frame call lists hold, holes included: update, late update, fixed update.</summary>
    internal (int Update, int LateUpdate, int FixedUpdate) BehaviourSlots => (m_updates.Count, m_lateUpdates.Count, m_fixedUpdates.Count);

    /// <summary>The runtime's single instance of an engine subsystem, made on first use.</summary>
    public T Subsystem<T>() where T : class, ISubsystem<T>
    {
        if (m_subsystems.TryGetValue(typeof(T), out object? existing)) return (T)existing;
        T made = T.Create(this);
        m_subsystems[typeof(T)] = made;
        return made;
    }

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Raised once at quit, after every behaviour heard of it (the store saves here).</summary>
    public event Action? Quitting;

    /// <summary>
    /// The runtime driving this thread; on a thread without one, the runtime of the host that owns the process.
    /// Anywhere else it throws: a thread never borrows a runtime that another thread made current.
    /// </summary>
    public static Runtime Current =>
        s_threadCurrent ?? Volatile.Read(ref s_processOwner)
        ?? throw new InvalidOperationException(
            $"No engine runtime is current on thread {Environment.CurrentManagedThreadId}: call MakeCurrent() on it, or hand the code the runtime it works for.");

    public static bool HasCurrent => s_threadCurrent != null || Volatile.Read(ref s_processOwner) != null;

    /// <summary>Makes this the ambient runtime of the calling thread only.</summary>
    public void MakeCurrent() => s_threadCurrent = this;

    /// <summary>
    /// For the host that owns the whole process (the game's executable, one runtime per process): makes this the
    /// calling thread's runtime and the one every thread without a runtime of its own reaches, such as the
    /// worker that logs a failed start-up step. Tests and anything running runtimes side by side never call it.
    /// </summary>
    public void OwnProcess()
    {
        MakeCurrent();
        Volatile.Write(ref s_processOwner, this);
    }

    internal static void ResetProcessOwnerForTests() => Volatile.Write(ref s_processOwner, null);

    /// <summary>
    /// Makes the calling thread this runtime's main thread for good: continuations of tasks awaited on it,
    /// also outside a frame (start-up code), resume inside the frame loop. Hosts that own their thread call it;
    /// otherwise the context is installed only while a frame runs, so a test runner's thread stays its own.
    /// </summary>
    public void InstallMainThreadContext()
    {
        MakeCurrent();
        SynchronizationContext.Install();
    }
    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---- frame loop ----

    /// <summary>One frame: input, posted continuations, scene loads, updates, routines, physics steps, late updates, destruction, the save asked for.</summary>
    public void Step(float frameSeconds)
    {
        if (s_threadCurrent != this) MakeCurrent();
        System.Threading.SynchronizationContext? outer = System.Threading.SynchronizationContext.Current;
        if (outer != SynchronizationContext) SynchronizationContext.Install();
        try
        {
            RunFrame(frameSeconds);
        }
        finally
        {
            if (outer != SynchronizationContext) System.Threading.SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private void RunFrame(float frameSeconds)
    {
        Clock.BeginFrame(frameSeconds);
        Input.BeginFrame();
        SynchronizationContext.Drain();
        Scenes.ProcessPending();
        try
        {
            FrameStarted?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Exception(e, "Frame start");
        }

        RunPhase(m_updates, BehaviourHooks.Update);
        Routines.StepAll();
        RunPhysicsSteps();
        RunPhase(m_lateUpdates, BehaviourHooks.LateUpdate);

        DestroyDue();
        // Changes that must survive a crash, asked for during the frame, are written in one transaction here.
        m_store?.SaveIfRequested();
        Clock.EndFrame();
    }

    private void RunPhysicsSteps()
    {
        m_physicsAccumulator += Clock.DeltaTime;
        float step = Clock.FixedDeltaTime;
        int steps = 0;
        while (m_physicsAccumulator >= step && steps < MaxPhysicsStepsPerFrame)
        {
            m_physicsAccumulator -= step;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                RunPhase(m_fixedUpdates, BehaviourHooks.FixedUpdate);
                PhysicsStep?.Invoke(step);
            }
            catch (Exception e)
            {
                Logger.Exception(e, "Physics step");
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        // A machine too slow to keep up drops the backlog instead of spiralling.
        if (steps == MaxPhysicsStepsPerFrame) m_physicsAccumulator = 0f;
        // Frames without a step (a stopped clock) still close the holes that disabled behaviours left.
        if (steps == 0) Compact(m_fixedUpdates, BehaviourHooks.FixedUpdate);
    }

    private void RunPhase(BehaviourList list, BehaviourHooks phase)
    {
        FlushStarts();
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour? b = list[i];
            if (b == null || !b.Started) continue;
            Invoke(b, phase);
        }
        Compact(list, phase);
    }

    private static void Compact(BehaviourList list, BehaviourHooks phase) => list.Compact(phase switch
    {
        BehaviourHooks.Update => static (b, slot) => b.UpdateSlot = slot,
        BehaviourHooks.LateUpdate => static (b, slot) => b.LateUpdateSlot = slot,
        _ => static (b, slot) => b.FixedUpdateSlot = slot,
    });

    private void FlushStarts()
    {
        // Start may enable more behaviours; they start in the same flush.
        for (int i = 0; i < m_pendingStart.Count; i++)
        {
            Behaviour b = m_pendingStart[i];
            if (!b.StartPending) continue;
            b.StartPending = false;
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
        }
        m_pendingStart.Clear();
    }

    private void Invoke(Behaviour b, BehaviourHooks phase)
    {
        try
        {
            switch (phase)
            {
                case BehaviourHooks.Update: b.Update(); break;
                case BehaviourHooks.LateUpdate: b.LateUpdate(); break;
                default: b.FixedUpdate(); break;
            }
        }
        catch (Exception e)
        {
            Logger.Exception(e, $"{b.GetType().Name}.{phase} on '{b.SceneObject.Name}'");
        }
    }

    private void Call(Behaviour b, Action<Behaviour> step, string name)
    {
        try
        {
            step(b);
        }
        catch (Exception e)
        {
            Logger.Exception(e, $"{b.GetType().Name}.{name} on '{b.SceneObject.Name}'");
        }
    }

    // ---- application events ----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (Behaviour b in ActiveBehaviours()) Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every behaviour the application quits, then raises <see cref="Quitting"/>. Runs once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (Behaviour b in ActiveBehaviours()) Call(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Exception(e, "Quitting");
        }
    }

    private List<Behaviour> ActiveBehaviours()
    {
        m_broadcast.Clear();
        m_broadcast.AddRange(Scenes.FindAll<Behaviour>());
        m_broadcast.RemoveAll(static b => !b.IsActiveAndEnabled);
        return m_broadcast;
    }

    // ---- lifecycle ----

    /// <summary>While a scope is open, objects that become live wait to wake until the last scope closes.</summary>
    public WakeScope SuspendWake()
    {
        m_wakeSuspension++;
        return new WakeScope(this);
    }

    public readonly struct WakeScope(Runtime runtime) : IDisposable
    {
        public void Dispose() => runtime.ResumeWake();
    }

    private void ResumeWake()
    {
        if (--m_wakeSuspension > 0) return;
        for (int i = 0; i < m_pendingWake.Count; i++)
        {
            SceneObject obj = m_pendingWake[i];
            if (obj.IsLive && obj.ActiveInHierarchy) Activate(obj);
        }
        m_pendingWake.Clear();
    }

    internal void AddToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        scene.Roots.Add(obj);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        SceneObject obj = b.SceneObject;
        if (!obj.IsLive || !obj.ActiveInHierarchy) return;
        if (m_wakeSuspension > 0) m_pendingWake.Add(obj);
        else Wake(b);
    }

    internal void OnActiveInHierarchyChanged(SceneObject obj, bool active)
    {
        if (!obj.IsLive) return;
        if (!active) Deactivate(obj);
        else if (m_wakeSuspension > 0) m_pendingWake.Add(obj);
        else Activate(obj);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Awoken || b.IsDestroyed || !b.SceneObject.IsLive || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.LifecycleEnabled) EnableLifecycle(b);
        else if (!b.Enabled && b.LifecycleEnabled) DisableLifecycle(b);
    }

    private void Activate(SceneObject obj)
    {
        List<Behaviour> behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
            Wake(behaviours[i]);
        }
        List<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (child.ActiveSelf) Activate(child);
        }
    }

    private void Wake(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
        }
        if (b.Enabled && !b.LifecycleEnabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) EnableLifecycle(b);
    }

    private void Deactivate(SceneObject obj)
    {
        foreach (Behaviour b in obj.Behaviours)
        {
            if (b.LifecycleEnabled) DisableLifecycle(b);
        }
        Routines.StopAllOn(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
        }
    }

    private void EnableLifecycle(Behaviour b)
    {
        b.LifecycleEnabled = true;
        if ((b.Hooks & BehaviourHooks.Update) != 0) b.UpdateSlot = m_updates.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) b.LateUpdateSlot = m_lateUpdates.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) b.FixedUpdateSlot = m_fixedUpdates.Add(b);
        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            m_pendingStart.Add(b);
        }
        Call(b, static x => x.OnEnable(), "OnEnable");
    }

    private void DisableLifecycle(Behaviour b)
    {
        b.LifecycleEnabled = false;
        b.StartPending = false;
        if (b.UpdateSlot >= 0) { m_updates.RemoveAt(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.LateUpdateSlot >= 0) { m_lateUpdates.RemoveAt(b.LateUpdateSlot); b.LateUpdateSlot = -1; }
        if (b.FixedUpdateSlot >= 0) { m_fixedUpdates.RemoveAt(b.FixedUpdateSlot); b.FixedUpdateSlot = -1; }
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    // ---- hierarchy ----

    internal void Reparent(SceneObject obj, Transform? parent)
    {
        bool wasActive = obj.IsLive && obj.ActiveInHierarchy;
        if (obj.Transform.Parent == null) obj.Scene?.Roots.Remove(obj);
        obj.Transform.AttachTo(parent);

        if (parent == null)
        {
            if (!obj.IsTemplate && !obj.IsDestroyed) AddToScene(obj, obj.Scene ?? Scenes.SceneForNewObjects);
        }
        else
        {
            SetSceneOfTree(obj, parent.SceneObject.Scene, parent.SceneObject.IsTemplate);
        }

        bool isActive = obj.IsLive && obj.ActiveInHierarchy;
        if (wasActive && !isActive) Deactivate(obj);
        else if (!wasActive && isActive) OnActiveInHierarchyChanged(obj, true);
    }

    internal void MoveToScene(SceneObject root, Scene scene)
    {
        root.Scene?.Roots.Remove(root);
        SetSceneOfTree(root, scene, template: false);
        scene.Roots.Add(root);
    }

    private static void SetSceneOfTree(SceneObject obj, Scene? scene, bool template)
    {
        obj.Scene = scene;
        obj.IsTemplate = template;
        foreach (Transform child in obj.Transform.Children) SetSceneOfTree(child.SceneObject, scene, template);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject obj, Behaviour? behaviour, float delaySeconds)
    {
        if (delaySeconds > 0f) m_delayedDestroy.Add((Clock.Time + delaySeconds, obj, behaviour));
        else m_destroyAtEndOfFrame.Add((obj, behaviour));
    }

    private void DestroyDue()
    {
        for (int i = m_delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (time, obj, behaviour) = m_delayedDestroy[i];
            if (time > Clock.Time) continue;
            m_destroyAtEndOfFrame.Add((obj, behaviour));
            m_delayedDestroy.RemoveAt(i);
        }
        // OnDestroy may schedule more; those go at the end of the next frame.
        int count = m_destroyAtEndOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var (obj, behaviour) = m_destroyAtEndOfFrame[i];
            if (behaviour != null) DestroyNow(behaviour);
            else DestroyNow(obj);
        }
        m_destroyAtEndOfFrame.RemoveRange(0, count);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.IsLive && obj.ActiveInHierarchy) Deactivate(obj);
        MarkTreeDestroyed(obj);
        if (obj.Transform.Parent != null) obj.Transform.AttachTo(null);
        else obj.Scene?.Roots.Remove(obj);
    }

    private void MarkTreeDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        Routines.StopAllOn(obj);
        foreach (Behaviour b in obj.Behaviours)
        {
            if (b.Awoken && !b.IsDestroyed) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        foreach (Behaviour b in obj.Behaviours) b.IsDestroyed = true;
        foreach (Transform child in obj.Transform.Children) MarkTreeDestroyed(child.SceneObject);
    }

    internal void DestroyNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.LifecycleEnabled) DisableLifecycle(b);
        b.StopAllRoutines();
        if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        b.IsDestroyed = true;
        b.SceneObject.Behaviours.Remove(b);
    }

    // ---- instancing ----

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed '{original.Name}'.");
        using (SuspendWake())
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            SceneObject copy = CopyTree(original, map);
            foreach ((object from, object to) in map.ToArray()) ReferenceRemapper.Remap(from, to, map);

            if (parent != null) Reparent(copy, parent);
            else
            {
                MoveToScene(copy, Scenes.SceneForNewObjects);
                if (copy.ActiveInHierarchy) m_pendingWake.Add(copy);
            }
            if (position is Vector3 p) copy.Transform.Position = p;
            if (rotation is Quaternion r) copy.Transform.Rotation = r;
            return copy;
        }
    }

    private SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        Transform transform = original.Transform.CloneDetached();
        SceneObject copy = SceneObject.CreateCopy(original.Name, transform, this);
        copy.Layer = original.Layer;
        if (!original.ActiveSelf) copy.SetActive(false);
        map[original] = copy;
        map[original.Transform] = transform;
        foreach (Behaviour b in original.Behaviours)
        {
            if (b.IsDestroyed) continue;
            Behaviour clone = b.CloneUnattached();
            map[b] = clone;
            clone.Attach(copy);
            copy.Behaviours.Add(clone);
        }
        foreach (Transform child in original.Transform.Children)
        {
            SceneObject childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.AttachTo(transform);
        }
        return copy;
    }

    /// <summary>The behaviour of <paramref name="copyRoot"/> that stands where <paramref name="original"/> stands under <paramref name="originalRoot"/>.</summary>
    internal static Behaviour Counterpart(Behaviour original, SceneObject originalRoot, SceneObject copyRoot)
    {
        var path = new Stack<int>();
        for (Transform t = original.Transform; t != originalRoot.Transform; t = t.Parent!) path.Push(t.SiblingIndex);
        Transform target = copyRoot.Transform;
        while (path.Count > 0) target = target.GetChild(path.Pop());
        int index = original.SceneObject.Behaviours.IndexOf(original);
        return target.SceneObject.Behaviours[index];
    }
}
