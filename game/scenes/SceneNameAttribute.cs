namespace Game;

/// <summary>Names the engine scene that holds the controller; a controller without it cannot be requested.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class SceneNameAttribute(string sceneName) : Attribute
{
    public string sceneName { get; } = sceneName;
}
