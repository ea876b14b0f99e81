using Engine.Core;
using Engine.Ecs;

namespace Game;

/// <summary>Shared rules of the contact senders: which contacts are queued, on which entity.</summary>
public abstract class EcsContactSender : Behaviour
{
    private bool m_allowNonEcsCollisions;
    private EcsEntityLink? m_ecsEntityLink;

    /// <summary>Also report contacts with scene objects that stand for no live entity.</summary>
    public bool AllowNonEcsCollisions
    {
        get => m_allowNonEcsCollisions;
        set => m_allowNonEcsCollisions = value;
    }

    /// <summary>The link whose entity receives the events; the link of this scene object when not set.</summary>
    /// <remarks>Looked up when first needed: the link may be added after the sender.</remarks>
    public EcsEntityLink? EntityLink
    {
        get => m_ecsEntityLink ??= GetComponent<EcsEntityLink>();
        set => m_ecsEntityLink = value;
    }

    /// <summary>
    /// Whether a contact with <paramref name="other"/> (the other party's body object, else its collider
    /// object) is to be queued, with the receiving entity and the other party's entity.
    /// </summary>
    protected bool TryGetParties(SceneObject other, out EcsEntity receiver, out EcsEntity otherEntity)
    {
        receiver = EcsEntity.Null;
        otherEntity = EcsEntity.Null;
        EcsEntityLink? link = EntityLink;
        if (!link.IsAlive() || !link!.entity.IsAlive) return false;
        receiver = link.entity;
        EcsEntityLink? otherLink = other.GetEcsEntityLink(createIfAbsent: false);
        if (otherLink != null) otherEntity = otherLink.entity;
        return otherEntity.IsAlive || m_allowNonEcsCollisions;
    }
}
