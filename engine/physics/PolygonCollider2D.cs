using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Engine.Physics;

/// <summary>
/// An outline of points (local space, around the offset, either winding). A concave outline, or one of more
/// than eight points, is split into convex pieces.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] m_points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>A copy of the outline; setting it copies the given points.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])m_points.Clone();
        set
        {
            m_points = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            Reshape();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density, List<Shape> shapes)
    {
        if (m_points.Length < 3) return;
        var outline = new Vertices(m_points.Length);
        foreach (Vector2 point in m_points) outline.Add(frame.ToBody(Offset + point));
        outline.ForceCounterClockWise();
        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
        {
            Shapes2D.AddConvex(shapes, outline, density);
            return;
        }
        foreach (Vertices piece in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            Shapes2D.AddConvex(shapes, piece, density);
        }
    }
}
