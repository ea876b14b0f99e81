using Engine.Ecs;
using Engine.Physics;

namespace Game;

/// <summary>A 2D contact that began on the receiving entity's scene object.</summary>
public struct OnContactBegin2D
{
    /// <summary>The receiving entity's own collider that took part.</summary>
    public Collider2D collider;
    /// <summary>The entity linked to the other scene object; may be the null handle or dead.</summary>
    public EcsEntity otherEntity;
    public Collider2D otherCollider;
    /// <summary>The contact record, with its contact points.</summary>
    public Contact2D collision;
}
