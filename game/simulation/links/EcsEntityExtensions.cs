using Engine.Ecs;

namespace Game;

public static class EcsEntityExtensions
{
    /// <summary>Appends a copy of the event to the entity's queue of <typeparamref name="T"/>, adding the queue if missing. The entity must be alive.</summary>
    public static void AddEventToQueue<T>(this EcsEntity entity, in T eventComponent) where T : struct =>
        entity.Get<CEventQueue<T>>().events.Add(eventComponent);
}
