using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Counts destruction timers down in game time and marks entities whose timer ran out.</summary>
public sealed class SDestroyAfter : IEcsRunSystem
{
    private Clock m_clock = null!;
    private EcsFilter<CDestroyAfter> m_timers = null!;

    public void Run()
    {
        float deltaTime = m_clock.DeltaTime;
        foreach (EcsEntity entity in m_timers)
        {
            ref CDestroyAfter destroyAfter = ref entity.Get<CDestroyAfter>();
            destroyAfter.timer -= deltaTime;
            if (destroyAfter.timer <= 0f) entity.Get<CDestroy>();
        }
    }
}
