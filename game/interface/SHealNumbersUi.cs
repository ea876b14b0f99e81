/*
 * Gives each fighter with a floating piece a CHealNumbersUi counter, feeds it the queued healing,
 * then spawns a number whenever CountDown reports the batch is over. The counter stays on the
 * entity between runs, so healing from several frames ends up in one number.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Sums the healing a fighter gets over a short batch and pops up one heal number per batch.</summary>
public sealed class SHealNumbersUi : IEcsRunSystem
{
    private Clock m_clock = null!;
    private InterfaceLinking m_interface = null!;
    /// <summary>
    /// Unlike the damage numbers, the local player is not excluded. Once the counter is added, this
    /// filter no longer matches the entity.
    /// </summary>
    private EcsFilter<CFloatingUi, CPlayer, CHealth>.Exclude<CHealNumbersUi> m_toSetUp = null!;
    private EcsFilter<CFloatingUi, CHealNumbersUi, CEventQueue<OnAfterHealingReceived>> m_healing = null!;
    private EcsFilter<CFloatingUi, CHealNumbersUi, CPlayer, CHealth> m_ui = null!;

    public void Run()
    {
        // Heal batches last as long as damage batches.
        float batchInterval = m_interface.healthDamageTextPrefab.batchInterval;
        foreach (EcsEntity entity in m_toSetUp) entity.Get<CHealNumbersUi>().Reset(batchInterval);

        foreach (EcsEntity entity in m_healing)
        {
            ref CHealNumbersUi numbers = ref entity.Get<CHealNumbersUi>();
            foreach (OnAfterHealingReceived heal in entity.Get<CEventQueue<OnAfterHealingReceived>>().events) numbers.OnHeal((int)heal.healing);
        }

        foreach (EcsEntity entity in m_ui)
        {
            // Taken by ref so that the countdown and the reset change the stored component, not a
            // copy.
            ref CHealNumbersUi numbers = ref entity.Get<CHealNumbersUi>();
            if (!FloatingNumbers.CountDown(ref numbers.batchTimerLeft, numbers.healValue, m_clock.DeltaTime)) continue;
            FloatingNumbers.Spawn(m_interface.healthHealTextPrefab, entity.Get<CFloatingUi>().container).healText = numbers.healValue;
            // Must follow the spawn, which still reads healValue.
            numbers.Reset(batchInterval);
        }
    }
}
