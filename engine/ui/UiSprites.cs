using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// White procedural shapes, tinted by the images that show them: a rounded box to slice for panels,
/// buttons and fields, a disc and a ring. Made once; their pixels are never written afterwards.
/// Straight (not premultiplied) alpha with an antialiased edge.
/// </summary>
public static class UiSprites
{
    private const int BoxSize = 64;
    private const int RoundSize = 128;

    /// <summary>A rounded box whose corner radius equals <see cref="RoundedBoxBorder"/>; slice it by that border.</summary>
    public static Sprite RoundedBox { get; } = Make("ui-rounded-box", BoxSize, (x, y) =>
    {
        float r = RoundedBoxBorder;
        float half = BoxSize * 0.5f;
        float qx = MathF.Abs(x - half) - (half - r);
        float qy = MathF.Abs(y - half) - (half - r);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    });

    public const float RoundedBoxBorder = UiStyle.CornerRadius;

    public static Sprite Circle { get; } = Make("ui-circle", RoundSize, static (x, y) =>
        Vector2.Distance(new Vector2(x, y), new Vector2(RoundSize * 0.5f)) - (RoundSize * 0.5f - 1f));

    /// <summary>A ring a tenth of its diameter thick.</summary>
    public static Sprite Ring { get; } = Make("ui-ring", RoundSize, static (x, y) =>
    {
        float outer = RoundSize * 0.5f - 1f;
        float thickness = RoundSize * 0.1f;
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(RoundSize * 0.5f));
        return MathF.Abs(d - (outer - thickness * 0.5f)) - thickness * 0.5f;
    });

    /// <summary>Rasterises a shape given as a signed distance (negative inside) at each pixel centre.</summary>
    private static Sprite Make(string name, int size, Func<float, float, float> distance)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float coverage = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(coverage * 255f));
            }
        }
        return new Sprite(name, size, size, pixels);
    }
}
