using Engine.Animation;
using Engine.Core;
using Engine.Ecs;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// A headless match: the game's pass in a simulation holder linked to the real in-game interface.
/// Fighters are added by hand; the slow-motion curve runs linearly from 0.2 at its start to 1 at its end.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    private readonly HeadlessRun m_game = new HeadlessRun().WithStore();

    public MatchFixture(bool startPaused = false)
    {
        Services.ResetForTests();
        Scenes.ResetForTests();
        Services.Set(new GameRuntimeOptions());
        Config.general.slowMotionCurve = AnimationCurve.Linear(0f, 0.2f, 1f, 1f);
        Config.general.onHitSlowMotionDuration = 2f;
        Config.general.deathSlowMotionDuration = 4f;
        Links = MatchInterface.Build(Config, new SceneObject("Aiming Origin").Transform, MatchRoster.Training);
        Simulation = new SceneObject("Simulation").AddComponent<ProbedSimulation>();
        Simulation.startPaused = startPaused;
        Simulation.SetLinks(Config, new LevelSetup(), Links);
    }

    public Runtime Runtime => m_game.Runtime;

    public Clock Clock => m_game.Runtime.Clock;

    public CapturingLogSink Log => m_game.Log;

    public SimulationConfig Config { get; } = new();

    public InterfaceLinking Links { get; }

    /// <summary>Starts with the first frame.</summary>
    public ProbedSimulation Simulation { get; }

    public EcsWorld World => Simulation.GetWorld() ?? throw new InvalidOperationException("The simulation has not started.");

    public void Frames(int count = 1) => m_game.Frames(count);

    /// <summary>Frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / HeadlessHost.FrameSeconds - 0.001f));

    /// <summary>A fighter with 100 health; the local player (id 1) stands on the left, everybody else on the right unless <paramref name="side"/> says otherwise.</summary>
    public EcsEntity AddFighter(int id, string name, StageSide? side = null, int slot = 0)
    {
        EcsEntity fighter = World.NewEntity();
        ref CPlayer player = ref fighter.Get<CPlayer>();
        player.id = id;
        player.name = name;
        player.side = side ?? (id == 1 ? StageSide.Left : StageSide.Right);
        player.slot = slot;
        fighter.Get<CHealth>().Init(100f);
        if (id == 1) fighter.Get<CLocalPlayer>();
        return fighter;
    }

    /// <summary>Queues a hit on the fighter at the start of the next pass, where the weapon hits come from.</summary>
    public void HitAtNextPass(EcsEntity fighter, float damage)
    {
        Simulation.First.OnRun = () =>
        {
            fighter.AddEventToQueue(new OnAfterDamageReceived { damage = damage });
            Simulation.First.OnRun = null;
        };
    }

    /// <summary>A press and release at the centre of an interface element, one frame each.</summary>
    public void Click(RectTransform element)
    {
        Vector2 centre = element.GetWorldRect().Center;
        Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Down, centre));
        Frames();
        Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Up, centre));
        Frames();
    }

    public int Count<T>() where T : struct => World.GetFilter<EcsFilter<T>>().Count;

    public bool JoysticksShown => Links.movementJoystick.SceneObject.ActiveSelf;

    public void Dispose()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        m_game.Dispose();
    }
}
