namespace Engine.Core;

/// <summary>Null-safe liveness tests for references that may outlive what they point to.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Behaviour? behaviour) => behaviour != null && !behaviour.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform != null && !transform.SceneObject.IsDestroyed;
}
