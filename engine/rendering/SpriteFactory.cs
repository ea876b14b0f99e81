using System.Collections.Concurrent;
using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Sprites drawn in code, anti-aliased, made once per set of parameters and shared. Sizes are in pixels;
/// <c>pixelsPerUnit</c> sets their world size. Shapes are white so a renderer's colour tints them;
/// gradients carry their own colours.
/// </summary>
public static class SpriteFactory
{
    public const float DefaultPixelsPerUnit = 100f;

    private enum Shape
    {
        RoundedBox,
        Ring,
        VerticalGradient,
        HorizontalGradient,
        ShadowEllipse,
        OutlinedRoundedBox,
    }

    private readonly record struct Key(Shape Shape, int Width, int Height, float A, float B, Color From, Color To, float PixelsPerUnit);

    private static readonly ConcurrentDictionary<Key, Sprite> s_made = new();

    public static Sprite Circle(int diameter, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.RoundedBox, diameter, diameter, diameter * 0.5f, 0f, default, default, pixelsPerUnit));

    /// <summary>A circle's outline, <paramref name="thickness"/> pixels wide inside its edge.</summary>
    public static Sprite Ring(int diameter, float thickness, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.Ring, diameter, diameter, diameter * 0.5f, thickness, default, default, pixelsPerUnit));

    public static Sprite RoundedBox(int width, int height, float radius, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.RoundedBox, width, height, radius, 0f, default, default, pixelsPerUnit));

    /// <summary>A box with fully rounded ends along its longer side.</summary>
    public static Sprite Capsule(int width, int height, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        RoundedBox(width, height, Math.Min(width, height) * 0.5f, pixelsPerUnit);

    /// <summary>
    /// A rounded box filled white inside a rim <paramref name="outline"/> pixels wide of the colour
    /// <paramref name="rim"/>: tinted by a renderer, the rim becomes a darker shade of the same tint.
    /// </summary>
    public static Sprite OutlinedRoundedBox(int width, int height, float radius, float outline, Color rim, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.OutlinedRoundedBox, width, height, radius, outline, rim, default, pixelsPerUnit));

    public static Sprite OutlinedCircle(int diameter, float outline, Color rim, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        OutlinedRoundedBox(diameter, diameter, diameter * 0.5f, outline, rim, pixelsPerUnit);

    public static Sprite OutlinedCapsule(int width, int height, float outline, Color rim, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        OutlinedRoundedBox(width, height, Math.Min(width, height) * 0.5f, outline, rim, pixelsPerUnit);

    public static Sprite VerticalGradient(int width, int height, Color bottom, Color top, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.VerticalGradient, width, height, 0f, 0f, bottom, top, pixelsPerUnit));

    public static Sprite HorizontalGradient(int width, int height, Color left, Color right, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.HorizontalGradient, width, height, 0f, 0f, left, right, pixelsPerUnit));

    /// <summary>
    /// An ellipse filling the sprite, opaque in the middle and fading out towards its edge over the outer
    /// <paramref name="softness"/> share of its radius (0 to 1).
    /// </summary>
    public static Sprite ShadowEllipse(int width, int height, float softness = 0.6f, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Get(new Key(Shape.ShadowEllipse, width, height, Math.Clamp(softness, 0.01f, 1f), 0f, default, default, pixelsPerUnit));

    private static Sprite Get(Key key)
    {
        if (key.Width <= 0 || key.Height <= 0) throw new ArgumentOutOfRangeException(nameof(key), $"A {key.Shape} needs a positive size, not {key.Width}x{key.Height}.");
        return s_made.GetOrAdd(key, static k => Make(k));
    }

    private static Sprite Make(Key key)
    {
        int w = key.Width, h = key.Height;
        var pixels = new Color[w * h];
        var half = new Vector2(w * 0.5f, h * 0.5f);
        for (int row = 0; row < h; row++)
        {
            for (int column = 0; column < w; column++)
            {
                // Pixel centre relative to the sprite's centre, y up.
                var p = new Vector2(column + 0.5f - half.X, half.Y - row - 0.5f);
                pixels[row * w + column] = key.Shape switch
                {
                    Shape.RoundedBox => White(Coverage(RoundedBoxDistance(p, half, key.A))),
                    Shape.Ring => White(Coverage(MathF.Abs(RoundedBoxDistance(p, half, key.A) + key.B * 0.5f) - key.B * 0.5f)),
                    Shape.VerticalGradient => Color.Lerp(key.From, key.To, (p.Y + half.Y) / h),
                    Shape.HorizontalGradient => Color.Lerp(key.From, key.To, (p.X + half.X) / w),
                    Shape.OutlinedRoundedBox => Outlined(RoundedBoxDistance(p, half, key.A), key.B, key.From),
                    _ => White(Shadow(p, half, key.A)),
                };
            }
        }
        string name = $"{key.Shape} {w}x{h}";
        return new Sprite(name, w, h, pixels, key.PixelsPerUnit);
    }

    /// <summary>Signed distance in pixels to the edge of a box with rounded corners, negative inside.</summary>
    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var q = new Vector2(MathF.Abs(p.X) - half.X + radius, MathF.Abs(p.Y) - half.Y + radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Share of a pixel covered by a shape whose edge is <paramref name="distance"/> pixels away.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Shadow(Vector2 p, Vector2 half, float softness)
    {
        float r = new Vector2(p.X / half.X, p.Y / half.Y).Length();
        float t = Math.Clamp((r - (1f - softness)) / softness, 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    /// <summary>The rim colour out to the edge, blending into white over one pixel where the fill begins.</summary>
    private static Color Outlined(float distance, float outline, Color rim)
    {
        Color color = Color.Lerp(rim, Color.White, Coverage(distance + outline));
        color.A = (byte)MathF.Round(Coverage(distance) * 255f);
        return color;
    }

    private static Color White(float alpha) => new((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alpha * 255f));
}
