using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Engine.Physics;

/// <summary>Makes the engine's shapes, leaving out degenerate ones (a zero size or scale) that the solver cannot carry.</summary>
internal static class Shapes2D
{
    private const float MinArea = 1e-8f;
    private const float MinRadius = 1e-4f;

    public static void AddCircle(List<Shape> shapes, Vector2 center, float radius, float density)
    {
        if (!(radius > MinRadius)) return;
        shapes.Add(new CircleShape(radius, density) { Position = center });
    }

    /// <summary>A convex outline in any winding.</summary>
    public static void AddConvex(List<Shape> shapes, Vertices outline, float density)
    {
        if (!(MathF.Abs(outline.GetSignedArea()) > MinArea)) return;
        shapes.Add(new PolygonShape(outline, density));
    }
}
