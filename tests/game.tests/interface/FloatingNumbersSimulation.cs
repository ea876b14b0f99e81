using Engine.Ecs;

namespace Game.Tests;

/// <summary>A pass of the floating interface systems, with a probe before them where hits and heals are queued.</summary>
internal sealed class FloatingNumbersSimulation(SimulationConfig config, InterfaceLinking links) : EcsSimulationHolderBase
{
    public ProbeSystem First { get; } = new();

    protected override void SetupUpdateSystems(EcsSystems updateSystems) => updateSystems
        .Add(First)
        .Add(new SFloatingUi())
        .Add(new SDamageNumbersUi())
        .Add(new SHealNumbersUi())
        .Add(new SDestroyAfter())
        .Add(new SDestroyEntities())
        .OneFrame<CEventQueue<OnAfterDamageReceived>>()
        .OneFrame<CEventQueue<OnAfterHealingReceived>>();

    protected override void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems)
    {
    }

    protected override void InjectSystemsData(EcsSystems systems) => systems.Inject(config).Inject(links);
}
