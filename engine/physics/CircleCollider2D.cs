using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A circle around the offset; under a non-uniform scale the larger axis sets its radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            Reshape();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density, List<Shape> shapes) =>
        Shapes2D.AddCircle(shapes, frame.ToBody(Offset), m_radius * MathF.Max(frame.ScaleX, frame.ScaleY), density);
}
