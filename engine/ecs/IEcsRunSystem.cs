namespace Engine.Ecs;

public interface IEcsRunSystem : IEcsSystem
{
    /// <summary>Runs once per pass of the list, in list order.</summary>
    void Run();
}
