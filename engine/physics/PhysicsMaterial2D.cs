namespace Engine.Physics;

/// <summary>Surface of a collider: friction (0 slides freely) and bounciness (0 does not bounce, 1 bounces back fully).</summary>
public sealed record PhysicsMaterial2D(float Friction = PhysicsMaterial2D.DefaultFriction, float Bounciness = 0f)
{
    public const float DefaultFriction = 0.4f;

    /// <summary>What a collider without a material of its own uses.</summary>
    public static PhysicsMaterial2D Default { get; } = new();
}
