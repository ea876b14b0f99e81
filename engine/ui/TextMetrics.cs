using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Vertical metrics of a font at one pixel size, as FontStashSharp lays glyphs out. Labels hand text to
/// the renderer by its baseline; FontStashSharp draws from the top of the line, the baseline lying
/// <see cref="Ascent"/> pixels below it. Found once per font size, then read without allocating.
/// </summary>
public static class TextMetrics
{
    private static readonly ConditionalWeakTable<SpriteFontBase, StrongBox<float>> s_ascents = new();

    /// <summary>Pixels from the top of the line to the baseline.</summary>
    public static float Ascent(SpriteFontBase font)
    {
        if (s_ascents.TryGetValue(font, out StrongBox<float>? known)) return known.Value;
        // A space has an empty bitmap, so FontStashSharp puts its quad exactly on the baseline.
        List<Glyph> glyphs = font.GetGlyphs(" ", Vector2.Zero);
        float ascent = glyphs.Count > 0 ? glyphs[0].Bounds.Y : font.FontSize * 0.8f;
        s_ascents.AddOrUpdate(font, new StrongBox<float>(ascent));
        return ascent;
    }
}
