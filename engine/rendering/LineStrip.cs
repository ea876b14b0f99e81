using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Turns a polyline into one free quad per segment, widened across the direction from which it is seen.
/// Neighbouring quads share the side vector of their common point, so bends leave no gaps.
/// </summary>
internal static class LineStrip
{
    private const float Epsilon = 1e-12f;

    /// <param name="eye">The viewer's position, or with <paramref name="eyeIsDirection"/> the direction towards the viewer.</param>
    public static void Emit(List<DrawCommand> target, ReadOnlySpan<Vector3> points, float startWidth, float endWidth,
        Color startColor, Color endColor, Vector3 eye, bool eyeIsDirection, int sortLayer, int sortOrder)
    {
        if (points.Length < 2) return;
        float total = 0f;
        for (int i = 1; i < points.Length; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (total <= 0f) return;

        float along = 0f;
        Vector3 side = Side(points, 0, startWidth, eye, eyeIsDirection);
        Color color = startColor;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            float length = Vector3.Distance(points[i], points[i + 1]);
            along += length;
            float t = along / total;
            Vector3 nextSide = Side(points, i + 1, MathHelper.Lerp(startWidth, endWidth, t), eye, eyeIsDirection);
            Color nextColor = Color.Lerp(startColor, endColor, t);
            if (length > 0f)
            {
                target.Add(new DrawCommand
                {
                    Kind = DrawKind.Corners,
                    Uv = DrawCommand.WholeSprite,
                    SortLayer = sortLayer,
                    SortOrder = sortOrder,
                    Corners = new QuadCorners
                    {
                        P00 = points[i] - side,
                        P10 = points[i + 1] - nextSide,
                        P01 = points[i] + side,
                        P11 = points[i + 1] + nextSide,
                        C00 = color,
                        C01 = color,
                        C10 = nextColor,
                        C11 = nextColor,
                    },
                });
            }
            side = nextSide;
            color = nextColor;
        }
    }

    /// <summary>Half the width at point <paramref name="i"/>, across the line's direction there and the view.</summary>
    private static Vector3 Side(ReadOnlySpan<Vector3> points, int i, float width, Vector3 eye, bool eyeIsDirection)
    {
        Vector3 tangent = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
        // A line that folds back on itself at this point: take the segment that leaves it, else the one that arrives.
        if (tangent.LengthSquared() < Epsilon && i + 1 < points.Length) tangent = points[i + 1] - points[i];
        if (tangent.LengthSquared() < Epsilon && i > 0) tangent = points[i] - points[i - 1];
        Vector3 toEye = eyeIsDirection ? eye : eye - points[i];
        Vector3 across = Vector3.Cross(toEye, tangent);
        if (across.LengthSquared() < Epsilon) return Vector3.Zero;
        return Vector3.Normalize(across) * (width * 0.5f);
    }
}
