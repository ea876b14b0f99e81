using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Engine.Physics;

/// <summary>
/// A stadium shape: <see cref="Size"/> is its full extent, the rounded ends lie along <see cref="Direction"/>.
/// One that is not longer than it is wide is a circle. Made of two circles and the box between them.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 m_size = new(0.5f, 1f);
    private CapsuleDirection2D m_direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => m_size;
        set
        {
            m_size = value;
            Reshape();
        }
    }

    public CapsuleDirection2D Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            Reshape();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density, List<Shape> shapes)
    {
        bool vertical = m_direction == CapsuleDirection2D.Vertical;
        Vector2 center = frame.ToBody(Offset);
        Vector2 along = frame.AxisToBody(vertical ? Vector2.UnitY : Vector2.UnitX);
        float across = frame.AxisToBody(vertical ? Vector2.UnitX : Vector2.UnitY).Length();
        float length = along.Length();
        float radius = 0.5f * (vertical ? m_size.X : m_size.Y) * across;
        float half = 0.5f * (vertical ? m_size.Y : m_size.X) * length - radius;
        if (half <= 0f || length <= 0f)
        {
            Shapes2D.AddCircle(shapes, center, radius, density);
            return;
        }
        Vector2 axis = along / length * half;
        Vector2 side = new Vector2(-along.Y, along.X) / length * radius;
        Shapes2D.AddCircle(shapes, center + axis, radius, density);
        Shapes2D.AddCircle(shapes, center - axis, radius, density);
        var box = new Vertices(4) { center + axis + side, center - axis + side, center - axis - side, center + axis - side };
        Shapes2D.AddConvex(shapes, box, density);
    }
}
