using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Cuts an overlay quad to a clip rectangle on the CPU, so clipped widgets and text stay in the batch of
/// everything else instead of each clip rectangle costing a scissor change and a draw call. Only quads
/// whose cut is exact qualify: screen-aligned rectangles whose colours and texture coordinates vary
/// linearly across them (every sprite, glyph and plain quad that is not turned). Cut at whole-pixel
/// bounds, they cover exactly the pixels the scissor test would have kept.
/// </summary>
internal static class QuadClipping
{
    public enum Result
    {
        /// <summary>Inside the bounds, cut to them where it reached beyond.</summary>
        Kept,

        /// <summary>Nothing of it lies inside.</summary>
        Outside,

        /// <summary>Turned, bent or shaded unevenly: only the scissor test clips it exactly.</summary>
        NotCuttable,
    }

    private const float UvTolerance = 1e-5f;

    /// <summary>
    /// Corners as drawn: <paramref name="v00"/> and <paramref name="v10"/> along one side,
    /// <paramref name="v01"/> and <paramref name="v11"/> along the opposite one.
    /// </summary>
    public static Result Cut(ref VertexPositionColorTexture v00, ref VertexPositionColorTexture v10,
        ref VertexPositionColorTexture v01, ref VertexPositionColorTexture v11, float xMin, float yMin, float xMax, float yMax)
    {
        if (!IsCuttable(in v00, in v10, in v01, in v11)) return Result.NotCuttable;
        float x0 = v00.Position.X, x1 = v10.Position.X, y0 = v00.Position.Y, y1 = v01.Position.Y;
        if (x0 == x1 || y0 == y1) return Result.Outside;
        if (MathF.Max(x0, x1) <= xMin || MathF.Min(x0, x1) >= xMax || MathF.Max(y0, y1) <= yMin || MathF.Min(y0, y1) >= yMax) return Result.Outside;

        float cx0 = Math.Clamp(x0, xMin, xMax), cx1 = Math.Clamp(x1, xMin, xMax);
        float cy0 = Math.Clamp(y0, yMin, yMax), cy1 = Math.Clamp(y1, yMin, yMax);
        if (cx0 == x0 && cx1 == x1 && cy0 == y0 && cy1 == y1) return Result.Kept;

        // Where the cut corners lie as shares of the quad's sides, from v00.
        float s0 = (cx0 - x0) / (x1 - x0), s1 = (cx1 - x0) / (x1 - x0);
        float t0 = (cy0 - y0) / (y1 - y0), t1 = (cy1 - y0) / (y1 - y0);
        VertexPositionColorTexture a = v00, b = v10, c = v01;
        v00 = At(in a, in b, in c, s0, t0, cx0, cy0);
        v10 = At(in a, in b, in c, s1, t0, cx1, cy0);
        v01 = At(in a, in b, in c, s0, t1, cx0, cy1);
        v11 = At(in a, in b, in c, s1, t1, cx1, cy1);
        return Result.Kept;
    }

    private static bool IsCuttable(in VertexPositionColorTexture v00, in VertexPositionColorTexture v10,
        in VertexPositionColorTexture v01, in VertexPositionColorTexture v11)
    {
        Vector3 p00 = v00.Position, p10 = v10.Position, p01 = v01.Position, p11 = v11.Position;
        bool aligned = p00.X == p01.X && p10.X == p11.X && p00.Y == p10.Y && p01.Y == p11.Y
            && p00.Z == p10.Z && p00.Z == p01.Z && p00.Z == p11.Z;
        if (!aligned) return false;
        Vector2 uv = v10.TextureCoordinate + v01.TextureCoordinate - v00.TextureCoordinate - v11.TextureCoordinate;
        if (MathF.Abs(uv.X) > UvTolerance || MathF.Abs(uv.Y) > UvTolerance) return false;
        Color c00 = v00.Color, c10 = v10.Color, c01 = v01.Color, c11 = v11.Color;
        return c10.R + c01.R - c00.R == c11.R && c10.G + c01.G - c00.G == c11.G
            && c10.B + c01.B - c00.B == c11.B && c10.A + c01.A - c00.A == c11.A;
    }

    private static VertexPositionColorTexture At(in VertexPositionColorTexture v00, in VertexPositionColorTexture v10,
        in VertexPositionColorTexture v01, float s, float t, float x, float y)
    {
        Vector2 uv = v00.TextureCoordinate + s * (v10.TextureCoordinate - v00.TextureCoordinate) + t * (v01.TextureCoordinate - v00.TextureCoordinate);
        Color a = v00.Color, b = v10.Color, c = v01.Color;
        var color = new Color(Channel(a.R, b.R, c.R, s, t), Channel(a.G, b.G, c.G, s, t), Channel(a.B, b.B, c.B, s, t), Channel(a.A, b.A, c.A, s, t));
        return new VertexPositionColorTexture(new Vector3(x, y, v00.Position.Z), color, uv);
    }

    private static int Channel(byte at00, byte at10, byte at01, float s, float t) =>
        Math.Clamp((int)MathF.Round(at00 + s * (at10 - at00) + t * (at01 - at00)), 0, 255);
}
