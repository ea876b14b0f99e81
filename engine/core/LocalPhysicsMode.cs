namespace Engine.Core;

/// <summary>Whether an additively loaded scene shares the main physics world or has its own.</summary>
public enum LocalPhysicsMode
{
    None,
    Physics2D,
    Physics3D,
}
