namespace Game;

/// <summary>Controller of the match scene: hands the start-paused switch to the simulation before it starts.</summary>
[SceneName("LevelDefault"), SceneStartUp]
public sealed class GameSceneController : SceneController<GameSceneController, GameSceneSettings>
{
    private GameSimulation? m_gameSimulation;

    /// <summary>The match simulation holder of the scene, set by the scene builder.</summary>
    public GameSimulation? gameSimulation
    {
        get => m_gameSimulation;
        set => m_gameSimulation = value;
    }

    protected override void OnAwake()
    {
        if (m_gameSimulation == null)
        {
            Runtime.Logger.Error("The match scene's controller has no simulation to start.");
            return;
        }
        m_gameSimulation.startPaused = settings.startPaused;
    }
}
