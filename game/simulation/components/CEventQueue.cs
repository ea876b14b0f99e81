using Engine.Ecs;

namespace Game;

/// <summary>
/// Events of one type queued on an entity in the order they came. The whole component is removed at
/// its removal point of the schedule, so events are only ever appended. Removal empties the list and keeps
/// it for the next queue in the same slot.
/// </summary>
public struct CEventQueue<T> : IEcsAutoReset<CEventQueue<T>> where T : struct
{
    private List<T>? m_events;

    /// <summary>The queued events; a freshly added queue yields an empty list.</summary>
    public List<T> events => m_events ??= new List<T>();

    public readonly void AutoReset(ref CEventQueue<T> component) => component.m_events?.Clear();
}
