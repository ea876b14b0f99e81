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

    /// <summary>Texture coordinates (u0, v0, u1, v1), v down as in the sprite's pixel rows.</summary>
    public Vector4 Uv;

    public Color Color;
    public int SortLayer;
    public int SortOrder;

    /// <summary>Overlay pass only: the clip rectangle in screen pixels, y up; empty for none.</summary>
    public Engine.Core.Rect Clip;

    // Text only.
    public string? Text;
    public float FontSize;
}
