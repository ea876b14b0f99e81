using Engine.Core;
using Engine.Ecs;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Steers the bots: an evasion timer picks new torso offsets, an attack timer alternates waiting and
/// aiming and releases a throw at the end of each aim, at a living opponent picked as the aim begins; a
/// release or throw from the other side makes the bots dodge at once. The timers run on game time and stand
/// still while the match is paused.
/// </summary>
public sealed class SBots : IEcsRunSystem
{
    // The throw direction is drawn between these two, both pointing left, towards the opponents of a bot on the right.
    private static readonly Vector2 s_lowThrow = Vector2.Normalize(new Vector2(-5f, -1f));
    private static readonly Vector2 s_highThrow = Vector2.Normalize(new Vector2(-2f, 1f));

    private Clock m_clock = null!;
    private SharedRandom m_random = null!;
    private SimulationConfig m_simulationConfig = null!;
    private LevelSetup m_levelSetup = null!;
    private EcsFilter<CPlayer, OnWeaponThrown> m_releases = null!;
    private EcsFilter<CPlayer, OnPerformWeaponThrow> m_throws = null!;
    private EcsFilter<CBot, CMarionette, CPlayer>.Exclude<CDead> m_bots = null!;
    private EcsFilter<CPlayer, CMarionette>.Exclude<CDead> m_living = null!;
    private EcsFilter<CGamePaused> m_paused = null!;
    private readonly List<EcsEntity> m_candidates = new();

    public void Run()
    {
        BotsConfig bots = m_simulationConfig.bots;
        float deltaTime = m_clock.DeltaTime;
        float realtime = m_clock.RealtimeSinceStartup;
        bool paused = m_paused.Count > 0;
        bool leftAttacked = AttackedFrom(StageSide.Right);
        bool rightAttacked = AttackedFrom(StageSide.Left);

        foreach (EcsEntity entity in m_bots)
        {
            ref CBot bot = ref entity.Get<CBot>();
            ref CMarionette marionette = ref entity.Get<CMarionette>();
            MarionetteMovement.UpdateMarionettePoint(marionette, bot.input, m_simulationConfig.controls, realtime);
            if (paused) continue;

            StageSide side = entity.Get<CPlayer>().side;
            if (side == StageSide.Left ? leftAttacked : rightAttacked) bot.evasionTimer = 0f;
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
                // A throw goes for one opponent from its aim to its release, unless that one falls in between.
                if (bot.isAiming || !IsLivingOpponent(bot.target, side)) bot.target = PickTarget(side);
                float r = bots.aimSpread.GetRandom();
                Vector2 direction = Vector2.Normalize(r * s_lowThrow + (1f - r) * s_highThrow);
                float reach = 1f;
                if (bot.target.IsAlive)
                {
                    float targetX = bot.target.Get<CMarionette>().currentX;
                    if (targetX > marionette.currentX) direction.X = -direction.X;
                    reach = Reach(MathF.Abs(targetX - marionette.currentX));
                }
                else if (side == StageSide.Left)
                {
                    direction.X = -direction.X;
                }

                bot.throwDirection = direction;
                bot.throwForce = MathF.Min(1f, bots.throwForce.GetRandom() * reach);
                // The release carries the throw just drawn, not the one shown while aiming.
                if (!bot.isAiming) entity.Get<OnWeaponThrown>() = new OnWeaponThrown { force = bot.throwForce, direction = bot.throwDirection };
            }

            if (bot.isAiming) entity.Get<OnWeaponAiming>() = new OnWeaponAiming { force = bot.throwForce, direction = bot.throwDirection };
        }
    }

    /// <summary>Whether a fighter of <paramref name="side"/> released or threw in this pass, before any bot acted.</summary>
    private bool AttackedFrom(StageSide side)
    {
        foreach (EcsEntity fighter in m_releases)
        {
            if (fighter.Get<CPlayer>().side == side) return true;
        }
        foreach (EcsEntity fighter in m_throws)
        {
            if (fighter.Get<CPlayer>().side == side) return true;
        }
        return false;
    }

    private static bool IsLivingOpponent(EcsEntity fighter, StageSide side) =>
        fighter.IsAlive && !fighter.Has<CDead>() && fighter.Get<CPlayer>().side != side;

    /// <summary>One of the living fighters of the other side, drawn evenly; the shared random is only drawn from when there is a choice.</summary>
    private EcsEntity PickTarget(StageSide side)
    {
        m_candidates.Clear();
        foreach (EcsEntity fighter in m_living)
        {
            if (fighter.Get<CPlayer>().side != side) m_candidates.Add(fighter);
        }
        return m_candidates.Count switch
        {
            0 => EcsEntity.Null,
            1 => m_candidates[0],
            _ => m_candidates[m_random.Range(0, m_candidates.Count)],
        };
    }

    /// <summary>
    /// How much harder than tuned a throw must be to carry <paramref name="distance"/>: the throws were tuned for the
    /// distance between the two fighters in front, and a flight's length grows with the square of its speed.
    /// </summary>
    private float Reach(float distance)
    {
        float tuned = MathF.Abs(m_levelSetup.enemyPlayer.Transform.Position.X - m_levelSetup.localPlayer.Transform.Position.X);
        return tuned > 0f ? MathF.Sqrt(distance / tuned) : 1f;
    }
}
