namespace Game;

/// <summary>As a popup, the scene is shown only while the scene of one of these controllers is loaded.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ScenePopupLocationsAttribute(params Type[] sceneTypes) : Attribute
{
    public IReadOnlyList<Type> sceneTypes { get; } = sceneTypes;
}
