/*
 * Checks that the match scene's controller hands its start settings to the simulation before that
 * simulation starts. A small scene with a controller and a probed simulation is registered under
 * the level's name, then loaded directly or through the static scene switch. Because that switch
 * and the service registry are static, both are reset around each test.
 */
using Engine.Core;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class GameSceneControllerTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public GameSceneControllerTests()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        // The simulation warns when these options are missing, which would spoil the check for an
        // empty warning log.
        Services.Set(new GameRuntimeOptions());
        m_f.Runtime.Scenes.Register("LevelDefault", _ =>
        {
            // Runs at each load, so a test gets fresh objects. The simulation is added first
            // because the controller needs a reference to it.
            var root = new SceneObject("Match");
            ProbedSimulation simulation = root.AddComponent<ProbedSimulation>();
            root.AddComponent<GameSceneController>().gameSimulation = simulation;
        });
    }

    public void Dispose()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        m_f.Dispose();
    }

    /// <summary>
    /// Searches again at each use and fails with a clear message when loading has not produced a
    /// match.
    /// </summary>
    private ProbedSimulation Simulation => m_f.Runtime.Scenes.FindFirst<ProbedSimulation>() ?? throw new InvalidOperationException("No match is loaded.");

    [Fact]
    public void DefaultSettingsStartPaused() => Assert.True(new GameSceneSettings().startPaused);

    [Fact]
    public void MatchOpenedWithoutTheSceneManagerStartsPausedSilently()
    {
        // Loaded past the switch, the controller receives no settings and must fall back to the
        // defaults without a warning.
        m_f.Runtime.Scenes.LoadSceneAsync("LevelDefault");
        m_f.Frames(2);

        Assert.True(Simulation.StartPausedWhenBuilt);
        Assert.Empty(m_f.Log.Messages(LogLevel.Warning));
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchCarriesTheStartPausedSettingIntoTheSimulationBeforeItStarts(bool startPaused)
    {
        // The false case is the telling one: true is also the default, so only false shows that
        // the setting really arrived.
        Scenes.SwitchTo<GameSceneController, GameSceneSettings>(new GameSceneSettings { startPaused = startPaused });
        m_f.Frames(2);

        Assert.Equal(startPaused, Simulation.StartPausedWhenBuilt);
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ControllerWithoutSimulationReportsIt()
    {
        // The controller's simulation reference is left unset.
        m_f.Runtime.Scenes.Register("Broken", _ => new SceneObject("Match").AddComponent<GameSceneController>());

        m_f.Runtime.Scenes.LoadSceneAsync("Broken");
        m_f.Frames(1);

        Assert.Equal("The match scene's controller has no simulation to start.", Assert.Single(m_f.Log.Messages(LogLevel.Error)));
    }
}
