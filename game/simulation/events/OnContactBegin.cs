using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>A 3D contact that began on the receiving entity's scene object.</summary>
public struct OnContactBegin
{
    /// <summary>The entity linked to the other party; may be the null handle or dead.</summary>
    public EcsEntity otherEntity;
    /// <summary>Scene object of the other party's collider.</summary>
    public SceneObject otherCollider;
    public Contact3D collision;
}
