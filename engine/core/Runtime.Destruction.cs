/*
 * Queues destruction requests and carries them out in DestroyDue, which RunFrame calls after the
 * late updates. Delayed requests move to the end-of-frame list once game time reaches their due
 * time. Both DestroyNow methods disable first and then call OnDestroy on what had awoken, so
 * OnDisable comes before OnDestroy.
 */
namespace Engine.Core;

// Destruction: at the end of the frame or after a delay in game time, with OnDestroy told once.
public sealed partial class Runtime
{
    /// <summary>
    /// A null Behaviour means the whole object goes; otherwise just that behaviour.
    /// </summary>
    private readonly List<(SceneObject Obj, Behaviour? Behaviour)> m_destroyAtEndOfFrame = new();
    private readonly List<(float Time, SceneObject Obj, Behaviour? Behaviour)> m_delayedDestroy = new();

    internal void ScheduleDestroy(SceneObject obj, Behaviour? behaviour, float delaySeconds)
    {
        if (delaySeconds > 0f) m_delayedDestroy.Add((Clock.Time + delaySeconds, obj, behaviour));
        else m_destroyAtEndOfFrame.Add((obj, behaviour));
    }

    private void DestroyDue()
    {
        // Walked backwards so RemoveAt leaves unvisited entries in place; two requests due
        // together are therefore queued last one first.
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
        // The same object may be queued twice, or along with its parent; the flag makes later
        // requests do nothing.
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
        // Marked in a second loop, so this walk marks no behaviour of the object until its
        // OnDestroy calls are done.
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
}
