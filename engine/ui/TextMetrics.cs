using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Vertical metrics of a font at one pixel size, as FontStashSharp lays glyphs out. Labels hand text to
/// the renderer by its baseline; FontStashSharp draws from the top of the line, the baseline lying
/// <see cref="Ascent"/> pixels below it.
/// </summary>
public static class TextMetrics
{
    /// <summary>Pixels from the top of the line to the baseline.</summary>
    public static float Ascent(SpriteFontBase font)
    {
        // A space has an empty bitmap, so FontStashSharp puts its quad exactly on the baseline.
        List<Glyph> glyphs = font.GetGlyphs(" ", Vector2.Zero);
        return glyphs.Count > 0 ? glyphs[0].Bounds.Y : font.FontSize * 0.8f;
    }
}
