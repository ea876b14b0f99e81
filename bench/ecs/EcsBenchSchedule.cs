/*
 * Builds a world of entities and the ordered list of systems that works on them. Build spawns the
 * entities, adds the systems and has their filters, world and shared Tuning injected, so the null
 * fields are filled before a pass. Within a pass the order carries the data: an aim becomes a
 * throw, a hit, damage and death, then the dead are marked, destroyed and replaced. Without events
 * that chain stays idle, and the movement, timer, regeneration and counting systems do the work.
 */
using Engine.Ecs;

namespace Bench.Ecs;

/// <summary>
/// A system list shaped like the match's: twenty systems over a few hundred to a thousand entities,
/// several filters with excludes, and removal points at the end. Events are raised only when
/// <see cref="Tuning.raiseEvents"/> is set; then hits kill, the dead are destroyed and respawned.
/// </summary>
internal static class EcsBenchSchedule
{
    /// <summary>
    /// Both the number spawned at the start and the level that SRespawn fills up to.
    /// </summary>
    public const int ENTITY_COUNT = 1000;
    /// <summary>
    /// A fixed step, so the simulation does not depend on how fast the passes run.
    /// </summary>
    private const float DT = 1f / 60f;

    /// <summary>
    /// One instance is injected into every system that declares it, which is how the pass number
    /// and the checksum are shared.
    /// </summary>
    internal sealed class Tuning
    {
        public bool raiseEvents;
        public int pass;
        /// <summary>
        /// Systems that only count or read add their result here, so that their reads feed into
        /// something.
        /// </summary>
        public float checksum;
    }

    public static EcsSystems Build(EcsWorld world, bool raiseEvents)
    {
        for (int i = 0; i < ENTITY_COUNT; i++) Spawn(world, i);
        var systems = new EcsSystems(world);
        systems
            .OneFrame<OnCancel>()
            .Add(new SPassCounter())
            .Add(new SIntegrate())
            .Add(new SDrag())
            .Add(new SBounds())
            .Add(new STimers())
            .Add(new SBotAim())
            .Add(new SReadAim())
            .Add(new SThrow())
            .Add(new SHits())
            .Add(new SDamage())
            .Add(new SRegen())
            .Add(new STeams())
            .Add(new SLeader())
            .Add(new SAliveBots())
            .Add(new SDeadCount())
            .Add(new SDestroyDead())
            .Add(new SDestroyMarked())
            .Add(new SRespawn())
            .Add(new SChecksum())
            .Add(new SIdle())
            .OneFrame<OnAim>()
            .OneFrame<OnThrow>()
            .OneFrame<OnHit>()
            .OneFrame<CDestroy>()
            .Inject(new Tuning { raiseEvents = raiseEvents });
        // Comes after every Add and after Inject, because it fills the fields of the systems
        // already in the list.
        systems.ProcessInjects();
        systems.Init();
        return systems;
    }

    /// <summary>
    /// The seed alone decides the make-up, so each run starts from the same world. Of seeds 0 to
    /// 999, 250 get health and a timer and 125 of those are bots. Seed 8, for example, starts at
    /// (8, 8) with velocity (3, 1) on team 0, with 2 seconds on its timer, as a bot.
    /// </summary>
    private static void Spawn(EcsWorld world, int seed)
    {
        EcsEntity entity = world.NewEntity();
        entity.Get<CPosition>() = new CPosition { x = seed % 37, y = seed % 11 };
        entity.Get<CVelocity>() = new CVelocity { x = 1 + seed % 3, y = seed % 5 - 2 };
        entity.Get<CTeam>().id = seed % 2;
        if (seed % 4 == 0)
        {
            entity.Get<CHealth>() = new CHealth { current = 100, max = 100 };
            entity.Get<CTimer>().left = 1 + seed % 7;
        }
        // Get adds a component that the entity lacks, so this bare call is what makes it a bot.
        if (seed % 8 == 0) entity.Get<CBot>();
    }

    /// <summary>
    /// Stands before the other systems, so they all see the same pass number during a pass.
    /// </summary>
    private sealed class SPassCounter : IEcsRunSystem
    {
        private Tuning m_tuning = null!;

        public void Run() => m_tuning.pass++;
    }

    private sealed class SIntegrate : IEcsRunSystem
    {
        private EcsFilter<CPosition, CVelocity>.Exclude<CDead> m_moving = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_moving)
            {
                // Taken by ref so that the additions below change the stored component; a plain
                // local would change only a copy.
                ref CPosition position = ref entity.Get<CPosition>();
                ref CVelocity velocity = ref entity.Get<CVelocity>();
                position.x += velocity.x * DT;
                position.y += velocity.y * DT;
            }
        }
    }

    private sealed class SDrag : IEcsRunSystem
    {
        private EcsFilter<CVelocity> m_moving = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_moving)
            {
                ref CVelocity velocity = ref entity.Get<CVelocity>();
                // The decay limits how far an entity travels: the factors sum to about 1000
                // passes, or 16.7 seconds, so a speed of 3 covers roughly 50 units in all.
                velocity.x *= 0.999f;
                velocity.y *= 0.999f;
            }
        }
    }

    private sealed class SBounds : IEcsRunSystem
    {
        private EcsFilter<CPosition> m_placed = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_placed)
            {
                ref CPosition position = ref entity.Get<CPosition>();
                // Only the position is held back. The velocity stays as it was, so an entity at
                // the edge keeps pressing against it.
                position.x = Math.Clamp(position.x, -50, 50);
                position.y = Math.Clamp(position.y, -50, 50);
            }
        }
    }

    private sealed class STimers : IEcsRunSystem
    {
        private EcsFilter<CTimer>.Exclude<CDead> m_timers = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_timers)
            {
                ref CTimer timer = ref entity.Get<CTimer>();
                timer.left -= DT;
                // Adding 5 instead of setting it keeps the overshoot, so -0.01 becomes 4.99 and
                // the period does not drift. One addition is enough because a step is far shorter
                // than 5 seconds.
                if (timer.left <= 0) timer.left += 5;
            }
        }
    }

    private sealed class SBotAim : IEcsRunSystem
    {
        private Tuning m_tuning = null!;
        private EcsFilter<CBot, CPosition>.Exclude<CDead> m_bots = null!;

        public void Run()
        {
            if (!m_tuning.raiseEvents) return;
            foreach (EcsEntity entity in m_bots)
            {
                // The index staggers the bots: each one aims in one pass out of four, and
                // different indexes fall on different passes, which spreads the events out.
                if ((entity.Index + m_tuning.pass) % 4 == 0) entity.Get<OnAim>().force = 0.5f;
            }
        }
    }

    private sealed class SReadAim : IEcsRunSystem
    {
        private EcsFilter<CPosition, OnAim> m_aiming = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_aiming) entity.Get<CPosition>().y += entity.Get<OnAim>().force * DT;
        }
    }

    private sealed class SThrow : IEcsRunSystem
    {
        private EcsFilter<OnAim, CTeam> m_aiming = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_aiming)
            {
                if (entity.Get<CTeam>().id == 0) entity.Get<OnThrow>().force = entity.Get<OnAim>().force;
                else entity.Get<OnCancel>();
            }
        }
    }

    private sealed class SHits : IEcsRunSystem
    {
        private EcsFilter<OnThrow> m_throws = null!;

        public void Run()
        {
            // With the aim's force of 0.5 this makes 20 damage per hit.
            foreach (EcsEntity entity in m_throws) entity.Get<OnHit>().damage = entity.Get<OnThrow>().force * 40;
        }
    }

    private sealed class SDamage : IEcsRunSystem
    {
        private EcsFilter<CHealth, OnHit>.Exclude<CDead> m_hit = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_hit)
            {
                ref CHealth health = ref entity.Get<CHealth>();
                // A bot hit for 20 every fourth pass regains about 0.07 in between, so from 100 it
                // has about 0.27 left after the fifth hit and dies on the sixth.
                health.current = Math.Max(0, health.current - entity.Get<OnHit>().damage);
                if (health.current <= 0) entity.Get<CDead>();
            }
        }
    }

    /// <summary>
    /// Follows SDamage and excludes the dead, so an entity killed in this pass is not healed back
    /// above zero.
    /// </summary>
    private sealed class SRegen : IEcsRunSystem
    {
        private EcsFilter<CHealth>.Exclude<CDead, CDestroy> m_living = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_living)
            {
                ref CHealth health = ref entity.Get<CHealth>();
                health.current = Math.Min(health.max, health.current + DT);
            }
        }
    }

    private sealed class STeams : IEcsRunSystem
    {
        private Tuning m_tuning = null!;
        private EcsFilter<CTeam, CHealth> m_fighters = null!;

        public void Run()
        {
            int teamOne = 0;
            // Ids are 0 or 1, so their sum is the number of fighters on team 1.
            foreach (EcsEntity entity in m_fighters) teamOne += entity.Get<CTeam>().id;
            m_tuning.checksum += teamOne;
        }
    }

    private sealed class SLeader : IEcsRunSystem
    {
        private Tuning m_tuning = null!;
        private EcsFilter<CBot, CHealth>.Exclude<CDead> m_bots = null!;

        public void Run()
        {
            // The count is tested first because First needs at least one match.
            if (m_bots.Count > 0) m_tuning.checksum += m_bots.First().Get<CHealth>().current;
        }
    }

    private sealed class SAliveBots : IEcsRunSystem
    {
        private Tuning m_tuning = null!;
        private EcsFilter<CBot>.Exclude<CDead> m_alive = null!;

        public void Run() => m_tuning.checksum += m_alive.Count;
    }

    /// <summary>
    /// Placed before the two destroying systems, so it still sees those that died in this pass.
    /// </summary>
    private sealed class SDeadCount : IEcsRunSystem
    {
        private Tuning m_tuning = null!;
        private EcsFilter<CDead> m_dead = null!;

        public void Run() => m_tuning.checksum += m_dead.Count;
    }

    /// <summary>
    /// Marks first and leaves the removal to SDestroyMarked, the next system, so a death is cleared
    /// away within the same pass.
    /// </summary>
    private sealed class SDestroyDead : IEcsRunSystem
    {
        private EcsFilter<CDead>.Exclude<CDestroy> m_dead = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_dead) entity.Get<CDestroy>();
        }
    }

    private sealed class SDestroyMarked : IEcsRunSystem
    {
        private EcsFilter<CDestroy> m_marked = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_marked) entity.Destroy();
        }
    }

    private sealed class SRespawn : IEcsRunSystem
    {
        private EcsWorld m_world = null!;
        private EcsFilter<CTeam> m_everybody = null!;

        // Only bots die, so the replacements are bots: the event traffic stays steady.
        public void Run()
        {
            // Every spawned entity has a team, so this filter counts the whole population. The
            // count is read once, because each Spawn adds to the filter. Seed 0 gives a bot on
            // team 0 with full health.
            for (int count = m_everybody.Count; count < ENTITY_COUNT; count++) Spawn(m_world, 0);
        }
    }

    private sealed class SChecksum : IEcsRunSystem
    {
        private Tuning m_tuning = null!;
        private EcsFilter<CPosition, CTeam, CHealth, CTimer> m_full = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_full) m_tuning.checksum += entity.Get<CTimer>().left * 0.001f;
        }
    }

    /// <summary>
    /// Can filter on OnCancel at the end of the list because that type is cleared at the top of a
    /// pass, not between SThrow and here.
    /// </summary>
    private sealed class SIdle : IEcsRunSystem
    {
        private EcsFilter<OnCancel, CBot> m_cancelled = null!;

        public void Run()
        {
            foreach (EcsEntity entity in m_cancelled) entity.Get<CVelocity>().x = 0;
        }
    }
}
