namespace Game;

/// <summary>How the match scene starts.</summary>
public sealed class GameSceneSettings : SceneSettings
{
    /// <summary>The match waits behind the pre-fight play button.</summary>
    public bool startPaused = true;
}
