namespace Engine.Physics;

/// <summary>How a 2D rigid body moves: by forces and contacts, only by its velocity, or not at all.</summary>
public enum RigidBodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
