/*
 * Takes behaviours through waking, enabling and disabling, with flags on each behaviour that keep
 * a repeated call from doing the work twice. Activate and Deactivate walk an object and its active
 * children; Wake calls Awake once and then enables. Enabling enters the behaviour in the per-frame
 * call lists and queues its first Start, which FlushStarts runs before the next phase.
 */
namespace Engine.Core;

// Behaviour lifecycle: waking, enabling and disabling behaviours as their objects go live, active or inactive.
public sealed partial class Runtime
{
    private readonly List<SceneObject> m_pendingWake = new();
    private int m_wakeSuspension;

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
        // With two scopes open, the first close leaves 1 and returns; the second reaches 0 and
        // wakes the queue.
        if (--m_wakeSuspension > 0) return;
        // Awake may open and close a scope of its own, which runs this method again and empties
        // the list; indexing copes with that where foreach would throw.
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
        // Before Awake, a change is only held in Enabled, which Wake reads later.
        if (!b.Awoken || b.IsDestroyed || !b.SceneObject.IsLive || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.LifecycleEnabled) EnableLifecycle(b);
        else if (!b.Enabled && b.LifecycleEnabled) DisableLifecycle(b);
    }

    private void Activate(SceneObject obj)
    {
        List<Behaviour> behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            // An Awake or OnEnable may deactivate or destroy the object, so both are checked
            // before each behaviour.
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
        // Checked afresh because Awake may have disabled or destroyed the behaviour.
        if (b.Enabled && !b.LifecycleEnabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) EnableLifecycle(b);
    }

    private void Deactivate(SceneObject obj)
    {
        foreach (Behaviour b in obj.Behaviours)
        {
            if (b.LifecycleEnabled) DisableLifecycle(b);
        }
        // Stopped routines stay ended; activating the object again does not resume them.
        Routines.StopAllOn(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
        }
    }

    private void EnableLifecycle(Behaviour b)
    {
        // Flag and slots are set before OnEnable runs, so a behaviour that disables itself there
        // is taken out of the lists again.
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
        // The entry stays in m_pendingStart; FlushStarts skips it because of this flag.
        b.StartPending = false;
        // A slot of -1 marks a behaviour that is not in that list.
        if (b.UpdateSlot >= 0) { m_updates.RemoveAt(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.LateUpdateSlot >= 0) { m_lateUpdates.RemoveAt(b.LateUpdateSlot); b.LateUpdateSlot = -1; }
        if (b.FixedUpdateSlot >= 0) { m_fixedUpdates.RemoveAt(b.FixedUpdateSlot); b.FixedUpdateSlot = -1; }
        Call(b, static x => x.OnDisable(), "OnDisable");
    }
}
