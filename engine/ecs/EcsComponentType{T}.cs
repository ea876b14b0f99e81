namespace Engine.Ecs;

/// <summary>The id of component type <typeparamref name="T"/>, assigned on first use.</summary>
internal static class EcsComponentType<T> where T : struct
{
    public static readonly int Id = EcsComponentType.Next();
}
