namespace Game;

/// <summary>The scene may be opened without the scene manager; its controller then takes default settings silently.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class SceneStartUpAttribute : Attribute
{
}
