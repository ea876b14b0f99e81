/*
 * Bakes a rectangle as four corners, each mapped into body space, whenever the base collider
 * builds its fixtures, which a size change triggers through Reshape.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_size = Vector2.One;

    public Vector2 Size
    {
        get => m_size;
        set
        {
            // Stored first, since Reshape may call CreateShapes at once, which reads this field.
            m_size = value;
            Reshape();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density, List<Shape> shapes)
    {
        Vector2 half = m_size * 0.5f;
        // Counter-clockwise in local space: size (2, 1) at offset zero starts at (-1, -0.5), then
        // (1, -0.5).
        var corners = new Vertices(4)
        {
            frame.ToBody(Offset + new Vector2(-half.X, -half.Y)),
            frame.ToBody(Offset + new Vector2(half.X, -half.Y)),
            frame.ToBody(Offset + new Vector2(half.X, half.Y)),
            frame.ToBody(Offset + new Vector2(-half.X, half.Y)),
        };
        Shapes2D.AddConvex(shapes, corners, density);
    }
}
