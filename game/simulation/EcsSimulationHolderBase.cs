using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Owns one entity world and two system lists: one run every rendered frame, one run at every physics
/// step. Both lists are built and initialised when the holder starts and torn down, before the world,
/// when it is destroyed. Systems get the engine objects of the holder's own runtime (clock, input, random,
/// log, physics world, audio, renderers) by injection, beside what the subclass injects.
/// </summary>
public abstract class EcsSimulationHolderBase : Behaviour
{
    private EcsWorld? m_ecsWorld;
    private EcsSystems? m_updateSystems;
    private EcsSystems? m_fixedUpdateSystems;
    // Set once both lists are initialised; a failed set-up is logged once instead of failing every pass.
    private bool m_running;

    /// <summary>The world of the simulation; null before the holder started and after it was destroyed.</summary>
    public EcsWorld? GetWorld() => m_ecsWorld;

    protected abstract void SetupUpdateSystems(EcsSystems updateSystems);

    protected abstract void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems);

    protected abstract void InjectSystemsData(EcsSystems systems);

    protected override void Start()
    {
        m_ecsWorld = new EcsWorld();
        m_updateSystems = new EcsSystems(m_ecsWorld);
        m_fixedUpdateSystems = new EcsSystems(m_ecsWorld);

        SetupUpdateSystems(m_updateSystems);
        SetupFixedUpdateSystems(m_fixedUpdateSystems);
        InjectSystemsData(m_updateSystems);
        InjectSystemsData(m_fixedUpdateSystems);
        InjectRuntime(m_updateSystems);
        InjectRuntime(m_fixedUpdateSystems);
        m_updateSystems.ProcessInjects();
        m_fixedUpdateSystems.ProcessInjects();
        m_updateSystems.Init();
        m_fixedUpdateSystems.Init();
        m_running = true;
    }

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

    protected override void OnDestroy()
    {
        m_running = false;
        // Systems first: their destroy and post-destroy steps may still read the world.
        m_updateSystems?.Destroy();
        m_fixedUpdateSystems?.Destroy();
        m_ecsWorld?.Destroy();
        m_updateSystems = null;
        m_fixedUpdateSystems = null;
        m_ecsWorld = null;
    }
}
