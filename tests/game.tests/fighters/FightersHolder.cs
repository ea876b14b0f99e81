using Engine.Ecs;

namespace Game.Tests;

/// <summary>
/// The match holder's lifecycle around a chosen list of systems, with the match's stage, tuning and interface
/// injected and the match's removal points of the one-frame weapon events at the end of the pass.
/// </summary>
internal sealed class FightersHolder : EcsSimulationHolderBase
{
    public List<IEcsSystem> Systems { get; } = new();

    public SimulationConfig Config { get; set; } = new();

    public LevelSetup Level { get; set; } = new();

    public InterfaceLinking Interface { get; set; } = new();

    public PlayerProfile Profile { get; set; } = new();

    protected override void SetupUpdateSystems(EcsSystems updateSystems)
    {
        foreach (IEcsSystem system in Systems) updateSystems.Add(system);
        updateSystems
            .OneFrame<OnWeaponAiming>()
            .OneFrame<OnWeaponThrown>()
            .OneFrame<OnWeaponThrowCancelled>()
            .OneFrame<OnPerformWeaponThrow>();
    }

    protected override void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems)
    {
    }

    protected override void InjectSystemsData(EcsSystems systems) =>
        systems.Inject(Level).Inject(Config).Inject(Interface).Inject(Runtime.Subsystem<MatchStats>()).Inject(Profile);
}
