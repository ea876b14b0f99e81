using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Keeps every fighter's health bar in step with its health: the left side's bars on the left, the right side's on the right.</summary>
public sealed class SUpdateHealthBars : IEcsRunSystem
{
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer, CHealth> m_players = null!;

    public void Run()
    {
        foreach (EcsEntity player in m_players)
        {
            ref CPlayer fighter = ref player.Get<CPlayer>();
            HealthBarController? bar = m_interface.HealthBar(fighter.side, fighter.slot);
            if (!bar.IsAlive()) continue;
            ref CHealth health = ref player.Get<CHealth>();
            bar!.SetHealth(health.current, health.max);
        }
    }
}
