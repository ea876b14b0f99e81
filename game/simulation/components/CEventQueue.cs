namespace Game;

/// <summary>
/// Events of one type queued on an entity in the order they came. The whole component is removed at
/// its removal point of the schedule, so events are only ever appended.
/// </summary>
public struct CEventQueue<T> where T : struct
{
    private List<T>? m_events;

    /// <summary>The queued events; a freshly added queue yields an empty list.</summary>
    public List<T> events => m_events ??= new List<T>();
}
