namespace Engine.Physics;

/// <summary>The axis along which a capsule is stretched.</summary>
public enum CapsuleDirection2D
{
    Vertical,
    Horizontal,
}
