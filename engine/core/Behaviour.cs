using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component of a scene object with the engine's lifecycle: Awake once when its object first becomes
/// active in a loaded scene, OnEnable/OnDisable as it becomes active and enabled or stops being so, Start
/// before its first update, Update every frame, FixedUpdate every physics step, LateUpdate after all
/// updates, OnDestroy when it goes. Overrides are found once per type, so a behaviour pays only for what it uses.
/// </summary>
public abstract class Behaviour
{
    private bool m_enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            SceneObject?.Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => m_enabled && LifecycleEnabled;

    public bool IsDestroyed { get; internal set; }

    // Lifecycle bookkeeping, owned by the runtime.
    internal bool Awoken;
    internal bool Started;
    internal bool LifecycleEnabled;
    internal bool StartPending;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal BehaviourHooks Hooks;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Hooks = BehaviourHookCache.Of(GetType());
    }

    /// <summary>A fresh copy for instancing: same field values, no lifecycle history.</summary>
    internal Behaviour CloneUnattached()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.SceneObject = null!;
        copy.Awoken = copy.Started = copy.LifecycleEnabled = copy.StartPending = false;
        copy.IsDestroyed = false;
        copy.UpdateSlot = copy.LateUpdateSlot = copy.FixedUpdateSlot = -1;
        copy.ForgetLiveState();
        return copy;
    }

    /// <summary>On a fresh copy: drops what the original made for itself while it lived, which a copy must not share.</summary>
    private protected virtual void ForgetLiveState() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per frame after the updates.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Removes this behaviour from its object at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0f) => Runtime.ScheduleDestroy(SceneObject, this, delaySeconds);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
