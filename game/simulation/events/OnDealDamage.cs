using Engine.Ecs;

namespace Game;

/// <summary>A request to take hit points from the receiving entity.</summary>
public struct OnDealDamage
{
    public EcsEntity attacker;
    public float damage;
}
