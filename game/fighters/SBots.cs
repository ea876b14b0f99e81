using Engine.Core;
using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Steers the bots: an evasion timer picks new torso offsets, an attack timer alternates waiting and
/// aiming and releases a throw at the end of each aim; a release or throw by the local player makes the
/// bots dodge at once. The timers run on game time and stand still while the match is paused.
/// </summary>
public sealed class SBots : IEcsRunSystem
{
    // The throw direction is drawn between these two, both pointing left towards the local player.
    private static readonly Vector2 s_lowThrow = Vector2.Normalize(new Vector2(-5f, -1f));
    private static readonly Vector2 s_highThrow = Vector2.Normalize(new Vector2(-2f, 1f));

    private Clock m_clock = null!;
    private SharedRandom m_random = null!;
    private SimulationConfig m_simulationConfig = null!;
    private EcsFilter<CPlayer, CLocalPlayer, OnWeaponThrown> m_playerReleases = null!;
    private EcsFilter<CPlayer, CLocalPlayer, OnPerformWeaponThrow> m_playerThrows = null!;
    private EcsFilter<CBot, CMarionette, CPlayer>.Exclude<CDead> m_bots = null!;
    private EcsFilter<CGamePaused> m_paused = null!;

    public void Run()
    {
        BotsConfig bots = m_simulationConfig.bots;
        float deltaTime = m_clock.DeltaTime;
        float realtime = m_clock.RealtimeSinceStartup;
        bool paused = m_paused.Count > 0;
        bool attacked = m_playerReleases.Count > 0 || m_playerThrows.Count > 0;

        foreach (EcsEntity entity in m_bots)
        {
            ref CBot bot = ref entity.Get<CBot>();
            MarionetteMovement.UpdateMarionettePoint(entity.Get<CMarionette>(), bot.input, m_simulationConfig.controls, realtime);
            if (paused) continue;

            if (attacked) bot.evasionTimer = 0f;
            bot.evasionTimer -= deltaTime;
            bot.attackTimer -= deltaTime;

            if (bot.evasionTimer <= 0f && bots.enableEvasion)
            {
                bot.evasionTimer = bots.evasionTimer.GetRandom();
                float x = m_random.Range(-1f, 1f);
                float y = m_random.Range(-1f, 1f);
                bot.input = new Vector2(x, y);
            }

            if (bot.attackTimer <= 0f && bots.enableThrows)
            {
                bot.isAiming = !bot.isAiming;
                bot.attackTimer = bot.isAiming ? bots.aimingTimer.GetRandom() : bots.attackTimer.GetRandom();
                float r = bots.aimSpread.GetRandom();
                bot.throwDirection = Vector2.Normalize(r * s_lowThrow + (1f - r) * s_highThrow);
                bot.throwForce = bots.throwForce.GetRandom();
                // The release carries the throw just drawn, not the one shown while aiming.
                if (!bot.isAiming) entity.Get<OnWeaponThrown>() = new OnWeaponThrown { force = bot.throwForce, direction = bot.throwDirection };
            }

            if (bot.isAiming) entity.Get<OnWeaponAiming>() = new OnWeaponAiming { force = bot.throwForce, direction = bot.throwDirection };
        }
    }
}
