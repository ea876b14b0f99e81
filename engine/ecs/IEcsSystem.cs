namespace Engine.Ecs;

/// <summary>A system of an <see cref="EcsSystems"/> list; it takes part through the step interfaces it implements.</summary>
public interface IEcsSystem
{
}
