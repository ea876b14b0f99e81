/*
 * Works in three passes per run: fighters without a counter get one, queued hits go into it, and a
 * batch that has run out becomes a number on the fighter's floating piece. The running total and
 * timer live in CDamageNumbersUi on the entity, not in this system.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Sums the hits a bot takes over a short batch and pops up one damage number per batch.</summary>
public sealed class SDamageNumbersUi : IEcsRunSystem
{
    private Clock m_clock = null!;
    private InterfaceLinking m_interface = null!;
    /// <summary>
    /// Leaving out CLocalPlayer here keeps the counter off the local player, so the later passes
    /// skip that fighter too.
    /// </summary>
    private EcsFilter<CFloatingUi, CPlayer, CHealth>.Exclude<CDamageNumbersUi, CLocalPlayer> m_toSetUp = null!;
    private EcsFilter<CFloatingUi, CDamageNumbersUi, CEventQueue<OnAfterDamageReceived>> m_damage = null!;
    private EcsFilter<CFloatingUi, CDamageNumbersUi, CPlayer, CHealth> m_ui = null!;

    public void Run()
    {
        HealthDamageText template = m_interface.healthDamageTextPrefab;
        foreach (EcsEntity entity in m_toSetUp) entity.Get<CDamageNumbersUi>().Reset(template.batchInterval);

        foreach (EcsEntity entity in m_damage)
        {
            ref CDamageNumbersUi numbers = ref entity.Get<CDamageNumbersUi>();
            // The cast drops any fraction per hit, before summing: 2.7 twice counts as 2 + 2.
            foreach (OnAfterDamageReceived hit in entity.Get<CEventQueue<OnAfterDamageReceived>>().events) numbers.OnDamage((int)hit.damage);
        }

        foreach (EcsEntity entity in m_ui)
        {
            ref CDamageNumbersUi numbers = ref entity.Get<CDamageNumbersUi>();
            if (!FloatingNumbers.CountDown(ref numbers.batchTimerLeft, numbers.damageValue, m_clock.DeltaTime)) continue;
            FloatingNumbers.Spawn(template, entity.Get<CFloatingUi>().container).damageText = numbers.damageValue;
            numbers.Reset(template.batchInterval);
        }
    }
}
