namespace Engine.Ecs;

public interface IEcsInitSystem : IEcsSystem
{
    /// <summary>Runs once, in list order, when the list is initialised (after injection).</summary>
    void Init();
}
