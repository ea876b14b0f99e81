using Engine.Storage;

namespace Engine.Core;

/// <summary>
/// All engine state of one running game: clock, scenes, behaviours and their lifecycle, routines, input,
/// random, resources, the main-thread context and the log. Several runtimes can live side by side (tests);
/// code that has no runtime at hand reaches the one driving its thread through <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? s_threadCurrent;
    // Set only by a host that owns the whole process; see OwnProcess.
    private static Runtime? s_processOwner;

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
}
