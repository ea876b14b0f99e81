/*
 * Gives tests a window into the match's system pass. The fields are filled by injection before
 * use, and each lifecycle step forwards to an optional callback, so a test can inspect the
 * injected objects or act at an exact point in the pass. ProbedSimulation registers one instance
 * ahead of the game's own systems and one after them.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>A system that takes every injection of the match and reports each of its steps.</summary>
internal sealed class ProbeSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem, IEcsPostDestroySystem
{
    /// <summary>
    /// The null! initialisers only silence nullable warnings; the fields hold null until injection
    /// has run.
    /// </summary>
    public EcsWorld world = null!;
    public LevelSetup levelSetup = null!;
    public SimulationConfig simulationConfig = null!;
    public InterfaceLinking interfaceLinking = null!;
    public GameRuntimeOptions runtimeOptions = null!;
    public IGameplayCallbacks gameplayCallbacks = null!;
    public Clock clock = null!;
    public InputQueue input = null!;
    public SharedRandom random = null!;
    public Logger log = null!;
    public PhysicsWorld2D physics = null!;
    public AudioSystem audio = null!;
    public RenderSystem render = null!;
    public MatchStats matchStats = null!;
    public PlayerProgress progress = null!;
    public PlayerProfile profile = null!;

    public Action? OnInit { get; set; }

    public Action? OnRun { get; set; }

    public Action? OnDestroy { get; set; }

    public Action? OnPostDestroy { get; set; }

    public int Runs { get; private set; }

    public void Init() => OnInit?.Invoke();

    public void Run()
    {
        // Counted before the callback, so OnRun sees 1 during the first pass.
        Runs++;
        OnRun?.Invoke();
    }

    public void Destroy() => OnDestroy?.Invoke();

    public void PostDestroy() => OnPostDestroy?.Invoke();
}
