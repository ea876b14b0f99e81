using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// A rectangle of plain colour or a sprite tinted by the colour. A sprite with a slice border keeps its
/// corners unscaled (nine parts), so one rounded sprite serves panels of any size. The fill amount
/// shows the left part of the image only (health bars).
/// </summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;

    /// <summary>Null draws plain colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the width shown, from the left, in [0, 1].</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Border of the sprite, in its pixels, that is not stretched; 0 stretches the whole sprite.</summary>
    public float SliceBorder { get; set; }

    /// <summary>Canvas units per sprite pixel for the unstretched border.</summary>
    public float SliceScale { get; set; } = 1f;

    internal override void Emit(List<DrawCommand> overlay, in GraphicEntry entry)
    {
        Color color = FinalColor(Color, entry.Alpha);
        if (color.A == 0 || m_fillAmount <= 0f || IsClippedAway(entry)) return;
        Rect rect = RectTransform.Rect;
        var shown = new Rect(rect.X, rect.Y, rect.Width * m_fillAmount, rect.Height);
        if (Sprite == null || SliceBorder <= 0f)
        {
            AddQuad(overlay, entry, shown, Sprite, new Vector4(0f, 0f, m_fillAmount, 1f), color);
            return;
        }
        EmitSliced(overlay, entry, shown, Sprite, color);
    }

    private void EmitSliced(List<DrawCommand> overlay, in GraphicEntry entry, Rect rect, Sprite sprite, Color color)
    {
        float border = SliceBorder * SliceScale;
        float fit = MathF.Min(1f, MathF.Min(rect.Width / (2f * border), rect.Height / (2f * border)));
        float d = border * fit;
        float ub = SliceBorder / sprite.Width;
        float vb = SliceBorder / sprite.Height;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + d, rect.XMax - d, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + d, rect.YMax - d, rect.YMax };
        Span<float> us = stackalloc float[] { 0f, ub, 1f - ub, 1f };
        // Texture rows run top down while the rectangle runs bottom up.
        Span<float> vs = stackalloc float[] { 1f, 1f - vb, vb, 0f };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var cell = Rect.FromMinMax(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]));
                AddQuad(overlay, entry, cell, sprite, new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), color);
            }
        }
    }
}
