namespace Game;

/// <summary>Settings of the welcome scene: the name to greet.</summary>
public sealed class WelcomeSceneSettings : SceneSettings
{
    public const string DefaultPlayerName = "Stranger";

    public WelcomeSceneSettings()
        : this(DefaultPlayerName)
    {
    }

    public WelcomeSceneSettings(string playerName) => PlayerName = playerName;

    public string PlayerName { get; }
}
