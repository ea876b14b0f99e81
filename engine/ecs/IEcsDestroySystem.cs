namespace Engine.Ecs;

public interface IEcsDestroySystem : IEcsSystem
{
    /// <summary>Runs when the list is destroyed, before any post-destroy step, while the world still exists.</summary>
    void Destroy();
}
