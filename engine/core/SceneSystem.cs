namespace Engine.Core;

/// <summary>
/// The registered scenes, the open ones and their loading. Loads and unloads requested during a frame are
/// carried out at the start of the next one; "loaded" is raised after the new scene's behaviours have woken.
/// </summary>
public sealed class SceneSystem
{
    private readonly record struct PendingOperation(SceneOperation Operation, int BuildIndex, SceneLoadMode Mode, LocalPhysicsMode PhysicsMode, Scene? Unload);

    private readonly Runtime m_runtime;
    private readonly List<(string Name, Action<Scene> Build)> m_registered = new();
    private readonly List<Scene> m_open = new();
    private readonly List<PendingOperation> m_pending = new();
    private Scene? m_building;

    internal SceneSystem(Runtime runtime)
    {
        m_runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1, LocalPhysicsMode.None) { IsLoaded = true };
    }

    /// <summary>Raised after a scene has loaded and its behaviours have woken.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Holds the objects that survive every scene change; not counted among the open scenes.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Open scenes, the persistent one excepted.</summary>
    public int SceneCount => m_open.Count;

    public Scene GetSceneAt(int index) => m_open[index];

    public int RegisteredCount => m_registered.Count;

    public string GetRegisteredName(int buildIndex) => m_registered[buildIndex].Name;

    internal Scene SceneForNewObjects => m_building ?? ActiveScene ?? EnsureDefaultScene();

    /// <summary>Adds a scene built in code; its build index is its place in registration order.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is already registered.");
        m_registered.Add((name, build));
        return m_registered.Count - 1;
    }

    public int IndexOf(string name) => m_registered.FindIndex(s => s.Name == name);

    public Scene? GetSceneByName(string name) => m_open.Find(s => s.Name == name);

    public SceneOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        return LoadSceneAsync(index, mode, physicsMode);
    }

    public SceneOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None)
    {
        if ((uint)buildIndex >= (uint)m_registered.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index.");
        var operation = new SceneOperation();
        m_pending.Add(new PendingOperation(operation, buildIndex, mode, physicsMode, null));
        return operation;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        Scene scene = GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not open.", nameof(name));
        return UnloadSceneAsync(scene);
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var operation = new SceneOperation();
        m_pending.Add(new PendingOperation(operation, scene.BuildIndex, SceneLoadMode.Additive, LocalPhysicsMode.None, scene));
        return operation;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) throw new InvalidOperationException($"Scene '{scene.Name}' cannot be made active.");
        ActiveScene = scene;
    }

    /// <summary>Moves a root object into the scene of persistent objects.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        SceneObject root = obj.Transform.Root.SceneObject;
        if (!root.IsLive || root.Scene == Persistent) return;
        m_runtime.MoveToScene(root, Persistent);
    }

    /// <summary>Every behaviour of type T in the open scenes and the persistent one, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (Scene scene in m_open) Collect(scene, results, includeInactive);
        Collect(Persistent, results, includeInactive);
        return results;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        List<T> all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    private static void Collect<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        foreach (SceneObject root in scene.Roots) root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Carries out the loads and unloads requested before this frame.</summary>
    internal void ProcessPending()
    {
        if (m_pending.Count == 0) return;
        PendingOperation[] batch = m_pending.ToArray();
        m_pending.Clear();
        foreach (PendingOperation pending in batch)
        {
            if (pending.Unload != null) Unload(pending.Unload, pending.Operation);
            else Load(pending);
        }
    }

    private void Load(PendingOperation pending)
    {
        if (pending.Mode == SceneLoadMode.Single)
        {
            foreach (Scene open in m_open.ToArray()) Close(open);
        }

        (string name, Action<Scene> build) = m_registered[pending.BuildIndex];
        var scene = new Scene(name, pending.BuildIndex, pending.Mode == SceneLoadMode.Single ? LocalPhysicsMode.None : pending.PhysicsMode);
        m_open.Add(scene);
        if (pending.Mode == SceneLoadMode.Single || ActiveScene == null) ActiveScene = scene;

        using (m_runtime.SuspendWake())
        {
            Scene? outer = m_building;
            m_building = scene;
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                m_runtime.Logger.Exception(e, $"Building scene '{name}'");
            }
            finally
            {
                m_building = outer;
            }
            scene.IsLoaded = true;
        }
        // A frame that swaps the whole scene hitches anyway: the one moment to free the old scene at once and
        // settle the new one as long-lived, so that memory stays at what one scene needs however long the game runs.
        if (pending.Mode == SceneLoadMode.Single) GC.Collect();

        pending.Operation.Complete(scene);
        SceneLoaded?.Invoke(scene, pending.Mode);
    }

    private void Unload(Scene scene, SceneOperation operation)
    {
        if (scene.IsLoaded) Close(scene);
        operation.Complete(scene);
    }

    private void Close(Scene scene)
    {
        foreach (SceneObject root in scene.Roots.ToArray()) m_runtime.DestroyNow(root);
        scene.IsLoaded = false;
        m_open.Remove(scene);
        if (ActiveScene == scene) ActiveScene = m_open.Count > 0 ? m_open[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Objects made before any scene was loaded (tests, start-up code) go to an untitled scene.</summary>
    private Scene EnsureDefaultScene()
    {
        var scene = new Scene("Untitled", -1, LocalPhysicsMode.None) { IsLoaded = true };
        m_open.Add(scene);
        ActiveScene = scene;
        return scene;
    }
}
