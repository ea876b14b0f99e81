using Engine.Ecs;

namespace Game.Tests;

/// <summary>The weapons' part of the match pass, with the destruction systems and removal points that follow it.</summary>
internal sealed class WeaponsSimulation : EcsSimulationHolderBase
{
    public SimulationConfig Config { get; } = new();

    public LevelSetup Level { get; } = new();

    public InterfaceLinking Interface { get; } = new();

    /// <summary>Runs where the match's result screen does, right after the hits: sees this pass's damage events.</summary>
    public ProbeSystem AfterHits { get; } = new();

    protected override void SetupUpdateSystems(EcsSystems updateSystems) =>
        updateSystems
            .Add(new SHandsMovements())
            .Add(new SThrowWeapon())
            .Add(new SWeaponHits())
            .Add(AfterHits)
            .Add(new SFadingWeapons())
            .Add(new SDestroyAfter())
            .Add(new SDestroyCompositeEntity())
            .Add(new SDestroyEntities())
            .OneFrame<CEventQueue<OnContactBegin2D>>()
            .OneFrame<CEventQueue<OnAfterDamageReceived>>()
            .OneFrame<OnWeaponAiming>()
            .OneFrame<OnWeaponThrown>()
            .OneFrame<OnPerformWeaponThrow>();

    protected override void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems)
    {
    }

    protected override void InjectSystemsData(EcsSystems systems) =>
        systems.Inject(Level).Inject(Config).Inject(Interface).Inject(Runtime.Subsystem<MatchStats>());
}
