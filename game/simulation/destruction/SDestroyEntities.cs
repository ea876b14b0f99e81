using Engine.Ecs;

namespace Game;

/// <summary>Destroys every entity marked with <see cref="CDestroy"/>.</summary>
public sealed class SDestroyEntities : IEcsRunSystem
{
    private EcsFilter<CDestroy> m_marked = null!;

    public void Run()
    {
        foreach (EcsEntity entity in m_marked) entity.Destroy();
    }
}
