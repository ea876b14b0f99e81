/*
 * Prepares a match simulation that a test can step frame by frame. The constructor clears the
 * global services, registers the options unless told not to, and adds the probed simulation to a
 * fresh scene.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

/// <summary>A headless game with the runtime options registered and one match simulation holder in the scene.</summary>
internal sealed class SimulationFixture : IDisposable
{
    private readonly HeadlessRun m_game = new HeadlessRun().WithStore();

    public SimulationFixture(bool registerOptions = true)
    {
        // Services are shared between tests, so leftovers from an earlier one must go before the
        // options are set.
        Services.ResetForTests();
        if (registerOptions) Services.Set(Options);
        Simulation = new SceneObject("Simulation").AddComponent<ProbedSimulation>();
    }

    public Runtime Runtime => m_game.Runtime;

    public CapturingLogSink Log => m_game.Log;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>
    /// Initialised before the constructor body runs, so the instance registered there is this one.
    /// </summary>
    public GameRuntimeOptions Options { get; } = new();

    /// <summary>Starts with the first frame.</summary>
    public ProbedSimulation Simulation { get; }

    /// <summary>
    /// Needs at least one call to Frames first; before that there is no world and this throws.
    /// </summary>
    public EcsWorld World => Simulation.GetWorld() ?? throw new InvalidOperationException("The simulation has not started.");

    public void Frames(int count = 1) => m_game.Frames(count);

    public void Dispose()
    {
        Services.ResetForTests();
        m_game.Dispose();
    }
}
