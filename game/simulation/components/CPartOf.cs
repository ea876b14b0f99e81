using Engine.Ecs;

namespace Game;

/// <summary>This entity is part of <see cref="owner"/> and goes when any entity above it goes.</summary>
public struct CPartOf
{
    public EcsEntity owner;
}
