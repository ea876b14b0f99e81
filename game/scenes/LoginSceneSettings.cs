namespace Game;

/// <summary>Settings of the login scene; it has none.</summary>
public sealed class LoginSceneSettings : SceneSettings
{
}
