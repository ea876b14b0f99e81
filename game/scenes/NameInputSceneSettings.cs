namespace Game;

/// <summary>Settings of the name input scene; it has none.</summary>
public sealed class NameInputSceneSettings : SceneSettings
{
}
