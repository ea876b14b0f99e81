namespace Engine.Ecs;

/// <summary>Process-wide dense id of a component type; worlds index their pools by it.</summary>
internal static class EcsComponentType
{
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
