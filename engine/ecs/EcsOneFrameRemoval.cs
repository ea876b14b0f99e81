namespace Engine.Ecs;

/// <summary>A removal point: takes component <typeparamref name="T"/> off every entity at its place in the list.</summary>
internal sealed class EcsOneFrameRemoval<T> : IEcsRunSystem where T : struct
{
    private readonly EcsFilter<T> m_carriers;

    public EcsOneFrameRemoval(EcsWorld world)
    {
        m_carriers = world.GetFilter<EcsFilter<T>>();
    }

    public void Run()
    {
        foreach (EcsEntity entity in m_carriers) entity.Delete<T>();
    }
}
