using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Keeps both health bars in step with the fighters' health: the local player on the left, the bot on the right.</summary>
public sealed class SUpdateHealthBars : IEcsRunSystem
{
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer, CHealth> m_players = null!;

    public void Run()
    {
        foreach (EcsEntity player in m_players)
        {
            HealthBarController bar = player.Has<CLocalPlayer>() ? m_interface.leftPlayerHealth : m_interface.rightPlayerHealth;
            if (!bar.IsAlive()) continue;
            ref CHealth health = ref player.Get<CHealth>();
            bar.SetHealth(health.current, health.max);
        }
    }
}
