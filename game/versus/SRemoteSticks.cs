using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>
/// On the host, steers each remote player's fighter by the sticks that player sent: the movement stick leans the
/// torso as the local player's does, and aims, releases and cancels become the same events the local player's
/// slingshot writes. While the match is paused only the lean follows. A player who left the room leaves its
/// fighter to a bot.
/// </summary>
public sealed class SRemoteSticks : IEcsRunSystem
{
    private Clock m_clock = null!;
    private SharedRandom m_random = null!;
    private SimulationConfig m_simulationConfig = null!;
    private EcsFilter<CRemotePlayer, CMarionette>.Exclude<CDead> m_players = null!;
    private EcsFilter<CRemotePlayer, CDead> m_fallen = null!;
    private EcsFilter<CGamePaused> m_paused = null!;

    public void Run()
    {
        float realtime = m_clock.RealtimeSinceStartup;
        bool paused = m_paused.Count > 0;
        // A fallen fighter takes no input: what its player sends is through, with nothing to show for it.
        foreach (EcsEntity entity in m_fallen) entity.Get<CRemotePlayer>().sticks.ApplyLatestOnly();
        foreach (EcsEntity entity in m_players)
        {
            RemoteSticks sticks = entity.Get<CRemotePlayer>().sticks;
            if (sticks.Left)
            {
                TakeOver(entity);
                continue;
            }
            MarionetteMovement.UpdateMarionettePoint(entity.Get<CMarionette>(), sticks.Latest.move, m_simulationConfig.controls, realtime);
            if (paused)
            {
                sticks.ApplyLatestOnly();
                continue;
            }
            PlayerInput input = sticks.TakeForPass();
            switch (input.action)
            {
                case InputAction.Release:
                    entity.Get<OnWeaponThrown>() = new OnWeaponThrown { force = input.aimForce, direction = input.aimDirection };
                    break;
                case InputAction.Cancel:
                    entity.Get<OnWeaponThrowCancelled>();
                    break;
                default:
                    if (input.aiming) entity.Get<OnWeaponAiming>() = new OnWeaponAiming { force = input.aimForce, direction = input.aimDirection };
                    break;
            }
        }
    }

    /// <summary>The bots' system steers the fighter from the next pass, from a fresh wait as a bot's first.</summary>
    private void TakeOver(EcsEntity entity)
    {
        entity.Delete<CRemotePlayer>();
        ref CBot bot = ref entity.Get<CBot>();
        bot.attackTimer = m_random.Range(1f, 2f);
        bot.evasionTimer = m_random.Range(0.5f, 1f);
    }
}
