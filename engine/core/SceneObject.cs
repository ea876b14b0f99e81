using Microsoft.Xna.Framework;

namespace Engine.Core;

/// <summary>
/// A node of a scene: a name, a transform, an ordered list of behaviours and a physics layer.
/// Objects made outside any scene are templates: they are never woken and are only read and copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> m_behaviours = new();
    private int m_layer;

    /// <summary>Makes an object at the root of the scene being built, else of the active scene.</summary>
    public SceneObject(string name, Transform? transform = null)
        : this(name, transform, Runtime.Current, template: false)
    {
    }

    private SceneObject(string name, Transform? transform, Runtime runtime, bool template)
    {
        Name = name;
        Runtime = runtime;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        IsTemplate = template;
        if (!template) runtime.AddToScene(this, runtime.Scenes.SceneForNewObjects);
    }

    /// <summary>Makes an object kept outside every scene, to be instanced later.</summary>
    public static SceneObject CreateTemplate(string name, Transform? transform = null) =>
        new(name, transform, Runtime.Current, template: true);

    internal static SceneObject CreateCopy(string name, Transform transform, Runtime runtime) =>
        new(name, transform, runtime, template: true);

    public string Name { get; set; }

    public Runtime Runtime { get; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool IsTemplate { get; internal set; }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf) return false;
            }
            return true;
        }
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            m_layer = value;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while this object lives in a loaded scene (not a template, not destroyed).</summary>
    public bool IsLive => !IsTemplate && !IsDestroyed && Scene != null;

    internal List<Behaviour> Behaviours => m_behaviours;

    public int BehaviourCount => m_behaviours.Count;

    public Behaviour GetBehaviourAt(int index) => m_behaviours[index];

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnActiveInHierarchyChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Attaches a behaviour made by the caller (for behaviours whose constructor takes arguments).</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (behaviour.SceneObject != null) throw new InvalidOperationException($"{behaviour.GetType().Name} is already attached to '{behaviour.SceneObject.Name}'.");
        behaviour.Attach(this);
        m_behaviours.Add(behaviour);
        Runtime.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Behaviour b in m_behaviours)
        {
            if (b is T match && !b.IsDestroyed) return match;
        }
        return Transform as T;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Behaviour, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Behaviour b in m_behaviours)
        {
            if (b is T match && !b.IsDestroyed) results.Add(match);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>The first match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveSelf) return null;
        T? own = obj.GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in obj.Transform.Children)
        {
            T? found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    private static void CollectInChildren<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveSelf) return;
        obj.GetComponents(results);
        foreach (Transform child in obj.Transform.Children) CollectInChildren(child.SceneObject, results, includeInactive);
    }

    /// <summary>The first match on this object or up its parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0f) => Runtime.ScheduleDestroy(this, null, delaySeconds);

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate() => Runtime.DestroyNow(this);

    /// <summary>
    /// A deep copy of <paramref name="original"/> placed under <paramref name="parent"/> (else at the root of
    /// the active scene), at a world position and rotation when given. References among the copied objects and
    /// behaviours point into the copy; references to anything else are kept.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        original.Runtime.Instantiate(original, parent, position, rotation);

    /// <summary>Copies the object that carries <paramref name="original"/> and returns the copy's counterpart.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) where T : Behaviour
    {
        SceneObject copy = Instantiate(original.SceneObject, parent, position, rotation);
        return (T)Runtime.Counterpart(original, original.SceneObject, copy);
    }

    public override string ToString() => Name;
}
