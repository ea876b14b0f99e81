namespace Game;

/// <summary>Base of the records a scene's controller takes when it wakes; construction without arguments gives the defaults.</summary>
public abstract class SceneSettings
{
}
