namespace Engine.Core;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, int buildIndex, LocalPhysicsMode physicsMode)
    {
        Name = name;
        BuildIndex = buildIndex;
        PhysicsMode = physicsMode;
    }

    public string Name { get; }

    /// <summary>Position in the registered scene list; -1 for the scene of persistent objects.</summary>
    public int BuildIndex { get; }

    public LocalPhysicsMode PhysicsMode { get; }

    public bool IsLoaded { get; internal set; }

    public bool IsValid => IsLoaded;

    public int RootCount => m_roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => m_roots;

    internal List<SceneObject> Roots => m_roots;

    internal int RootIndexOf(SceneObject obj) => m_roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!m_roots.Remove(obj)) return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), obj);
    }

    public override string ToString() => Name;
}
