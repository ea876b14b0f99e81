using Engine.Core;

namespace Game;

/// <summary>The scene object that represents this entity; the scene owns it.</summary>
public struct CViewObject
{
    public SceneObject gameObject;

    /// <summary>The scene object's transform while the scene object exists, otherwise null.</summary>
    public readonly Transform? transform => gameObject.IsAlive() ? gameObject.Transform : null;
}
