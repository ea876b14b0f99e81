using Engine.Core;

namespace Game;

/// <summary>One scene request: waiting (no operation), loading, or handed over (then removed from the queue).</summary>
public sealed class QueuedScene(Type sceneType, bool asPopup, SceneSettings? settings, LocalPhysicsMode localPhysicsMode)
{
    public readonly Type sceneType = sceneType;
    public readonly bool asPopup = asPopup;
    public readonly SceneSettings? settings = settings;
    public readonly LocalPhysicsMode localPhysicsMode = localPhysicsMode;
    public SceneOperation? sceneLoadingOperation;
}
