namespace Game;

/// <summary>Settings of the lobby scene; it has none.</summary>
public sealed class LobbySceneSettings : SceneSettings
{
}
