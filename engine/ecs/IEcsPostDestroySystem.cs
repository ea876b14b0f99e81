namespace Engine.Ecs;

public interface IEcsPostDestroySystem : IEcsSystem
{
    /// <summary>Runs when the list is destroyed, after the destroy steps of every system, while the world still exists.</summary>
    void PostDestroy();
}
