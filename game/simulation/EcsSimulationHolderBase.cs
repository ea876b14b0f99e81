using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Owns one entity world and three system lists: one run every rendered frame, one run at every physics step and
/// one run every frame after the frame's physics steps. The lists are built and initialised when the holder starts
/// and torn down, before the world, when it is destroyed. Systems get the engine objects of the holder's own runtime
/// (clock, input, random, log, physics world, audio, renderers) by injection, beside what the subclass injects.
/// </summary>
public abstract class EcsSimulationHolderBase : Behaviour
{
    private EcsWorld? m_ecsWorld;
    private EcsSystems? m_updateSystems;
    private EcsSystems? m_fixedUpdateSystems;
    private EcsSystems? m_lateUpdateSystems;
    // Set once all three lists are initialised; a failed set-up is logged once instead of failing every pass.
    private bool m_running;

    /// <summary>The world of the simulation; null before the holder started and after it was destroyed.</summary>
    public EcsWorld? GetWorld() => m_ecsWorld;

    protected abstract void SetupUpdateSystems(EcsSystems updateSystems);

    protected abstract void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems);

    /// <summary>Systems that read the world as the frame's physics steps left it; none unless a holder adds some.</summary>
    protected virtual void SetupLateUpdateSystems(EcsSystems lateUpdateSystems)
    {
    }

    protected abstract void InjectSystemsData(EcsSystems systems);

    protected override void Start()
    {
        m_ecsWorld = new EcsWorld();
        m_updateSystems = new EcsSystems(m_ecsWorld);
        m_fixedUpdateSystems = new EcsSystems(m_ecsWorld);
        m_lateUpdateSystems = new EcsSystems(m_ecsWorld);

        SetupUpdateSystems(m_updateSystems);
        SetupFixedUpdateSystems(m_fixedUpdateSystems);
        SetupLateUpdateSystems(m_lateUpdateSystems);
        foreach (EcsSystems systems in Lists())
        {
            InjectSystemsData(systems);
            InjectRuntime(systems);
            systems.ProcessInjects();
        }
        foreach (EcsSystems systems in Lists()) systems.Init();
        m_running = true;
    }

    private IEnumerable<EcsSystems> Lists() => [m_updateSystems!, m_fixedUpdateSystems!, m_lateUpdateSystems!];

    private void InjectRuntime(EcsSystems systems) => systems
        .Inject(Runtime.Clock)
        .Inject(Runtime.Input)
        .Inject(Runtime.Random)
        .Inject(Runtime.Logger)
        .Inject(Runtime.Subsystem<PhysicsWorld2D>())
        .Inject(Runtime.Subsystem<AudioSystem>())
        .Inject(Runtime.Subsystem<RenderSystem>());

    protected override void Update()
    {
        if (m_running) m_updateSystems!.Run();
    }

    protected override void FixedUpdate()
    {
        if (m_running) m_fixedUpdateSystems!.Run();
    }

    protected override void LateUpdate()
    {
        if (m_running) m_lateUpdateSystems!.Run();
    }

    protected override void OnDestroy()
    {
        m_running = false;
        // Systems first: their destroy and post-destroy steps may still read the world.
        m_updateSystems?.Destroy();
        m_fixedUpdateSystems?.Destroy();
        m_lateUpdateSystems?.Destroy();
        m_ecsWorld?.Destroy();
        m_updateSystems = null;
        m_fixedUpdateSystems = null;
        m_lateUpdateSystems = null;
        m_ecsWorld = null;
    }
}
