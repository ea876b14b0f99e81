using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// One thing to draw. Quads: the unit square (0,0)-(1,1) taken through <see cref="Transform"/> into world
/// space (world pass) or canvas pixels, y up (overlay pass). Commands are drawn in order of
/// <see cref="SortLayer"/>, then <see cref="SortOrder"/>, then submission.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix Transform;
    public Sprite? Sprite;

    /// <summary>Texture coordinates (u0, v0, u1, v1), v down as in the sprite's pixel rows; all zero means the whole sprite.</summary>
    public Vector4 Uv;

    /// <summary>Tint multiplied into the sprite (or the colour of a plain quad or text), straight alpha; corner quads use their corners' colours.</summary>
    public Color Color;

    public int SortLayer;
    public int SortOrder;

    /// <summary>Overlay pass only: the clip rectangle in screen pixels, y up; zero size for none.</summary>
    public Engine.Core.Rect Clip;

    // Text only. Text space is font pixels at FontSize, x right, y up, origin at the first line's
    // baseline-left; further lines go down by FontSize. The transform maps text space into the pass's space.
    public string? Text;
    public float FontSize;

    /// <summary>Text only: <see cref="Fonts.Bold"/> instead of <see cref="Fonts.Regular"/>.</summary>
    public bool Bold;

    /// <summary><see cref="DrawKind.Corners"/> only; the transform is not used then.</summary>
    public QuadCorners Corners;

    public static readonly Vector4 WholeSprite = new(0f, 0f, 1f, 1f);
}
