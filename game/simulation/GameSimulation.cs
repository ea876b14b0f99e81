using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>
/// The match: one pass of the game's systems per rendered frame, in a fixed order, with the removal
/// points of one-frame events and event queues between them.
/// </summary>
public class GameSimulation : EcsSimulationHolderBase, IGameplayCallbacks
{
    private SimulationConfig m_simulationConfig = new();
    private LevelSetup m_levelSetup = new();
    private InterfaceLinking m_interface = new();
    private GameRuntimeOptions? m_runtimeOptions;
    private PlayerProfile? m_profile;
    private VersusSession? m_versus;
    private ShownWeapons? m_shownWeapons;

    /// <summary>When true the match begins behind the pre-fight play button. Read when the holder starts.</summary>
    public bool startPaused { get; set; }

    public LevelSetup levelSetup => m_levelSetup;

    public SimulationConfig simulationConfig => m_simulationConfig;

    public InterfaceLinking interfaceLinking => m_interface;

    /// <summary>The scene builder's links to tuning, stage and interface; set before the holder starts.</summary>
    public void SetLinks(SimulationConfig simulationConfig, LevelSetup levelSetup, InterfaceLinking interfaceLinking)
    {
        m_simulationConfig = simulationConfig;
        m_levelSetup = levelSetup;
        m_interface = interfaceLinking;
    }

    /// <summary>Makes this match the shared one of a VERSUS room; set before the holder starts.</summary>
    public void PlayVersus(VersusSession session) => m_versus = session;

    /// <summary>The match is the shared one of a VERSUS room still on: other games follow it.</summary>
    public bool Shared => m_versus is { IsActive: true };

    /// <summary>Restarts the match by loading the active scene again.</summary>
    public void OnPlayerDied()
    {
        Scene? active = Runtime.Scenes.ActiveScene;
        if (active == null)
        {
            Runtime.Logger.Error("No active scene to reload after a player died.");
            return;
        }
        Runtime.Scenes.LoadSceneAsync(active.BuildIndex);
    }

    /// <summary>
    /// The pass in its fixed order; the numbers are the positions in the pass. Removal points at the
    /// start drop requests nobody handles; the ones at the end come after every reader of their events.
    /// </summary>
    protected override void SetupUpdateSystems(EcsSystems updateSystems)
    {
        if (startPaused) updateSystems.Add(new SGamePaused()); // 1
        updateSystems
            .OneFrame<CEventQueue<OnDealDamage>>() // 2
            .OneFrame<CEventQueue<OnProvideHealth>>() // 3
            .Add(new SInitPlayers()); // 4
        if (m_versus != null) updateSystems.Add(new SVersusSetUp());
        if (m_versus?.Role == VersusRole.Client)
        {
            // A client simulates no fighter: it shows the host's and sends its own sticks there.
            updateSystems.Add(new SSnapshotPlayback()).Add(new SSendSticks());
        }
        else
        {
            updateSystems
                .Add(new SMarionette()) // 5
                .Add(new SLocalPlayerMovementControls()) // 6
                .Add(new SBots()); // 7
            if (m_versus != null) updateSystems.Add(new SRemoteSticks());
            updateSystems
                .Add(new SHandsMovements()) // 8
                .Add(new SThrowWeapon()) // 9
                .Add(new SWeaponHits()) // 10
                .Add(new SFadingWeapons()); // 11
        }
        updateSystems
            .Add(new SUpdateHealthBars()) // 12
            .Add(new SResultScreen()); // 13
        if (m_versus?.Role == VersusRole.Host) updateSystems.Add(new SRecordMatchEvents());
        updateSystems
            .Add(new SJoystickVisibility()) // 14
            .Add(new SDestroyAfter()) // 15
            .Add(new SDestroyCompositeEntity()) // 16
            .Add(new SDestroyEntities()) // 17
            .OneFrame<CEventQueue<OnContactBegin2D>>() // 18
            .OneFrame<CEventQueue<OnKilledOtherPlayer>>() // 19
            .OneFrame<CEventQueue<OnAfterDamageReceived>>() // 20
            .OneFrame<CEventQueue<OnAfterHealingReceived>>() // 21
            .OneFrame<OnWeaponAiming>() // 22
            .OneFrame<OnWeaponThrown>() // 23
            .OneFrame<OnWeaponThrowCancelled>() // 24
            .OneFrame<OnPerformWeaponThrow>(); // 25
    }

    /// <summary>The physics-step list stays empty: the match reacts to physics through queued contacts.</summary>
    protected override void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems)
    {
    }

    /// <summary>The host's snapshots show the world as this frame's physics steps left it.</summary>
    protected override void SetupLateUpdateSystems(EcsSystems lateUpdateSystems)
    {
        if (m_versus?.Role == VersusRole.Host) lateUpdateSystems.Add(new SSnapshotCapture());
    }

    protected override void InjectSystemsData(EcsSystems systems)
    {
        systems
            .Inject(m_levelSetup)
            .Inject(m_simulationConfig)
            .Inject(m_interface)
            .Inject(m_runtimeOptions ??= RuntimeOptions())
            .Inject(this, typeof(IGameplayCallbacks))
            // The run's record of matches and progress, and the player's lobby choice, are match state too.
            .Inject(Runtime.Subsystem<MatchStats>())
            .Inject(Runtime.Subsystem<PlayerProgress>())
            // Without a registered profile there is no lobby choice, and the local fighter takes the configured weapon.
            .Inject(m_profile ??= Services.Get<PlayerProfile>() ?? new PlayerProfile(Runtime));
        if (m_versus == null) return;
        systems.Inject(m_versus);
        if (m_versus.Role == VersusRole.Client) systems.Inject(m_shownWeapons ??= new ShownWeapons());
    }

    private GameRuntimeOptions RuntimeOptions()
    {
        GameRuntimeOptions? options = Services.Get<GameRuntimeOptions>();
        if (options != null) return options;
        // Start-up registers the options; a match scene opened without it still runs.
        Runtime.Logger.Warning("GameRuntimeOptions are not registered in Services; the match uses fresh ones.");
        return new GameRuntimeOptions();
    }
}
