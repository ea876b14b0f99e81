/*
 * Splits text with inline colour tags into plain text and spans that index into that plain text.
 * Parse makes one pass with a stack of open colours, so a closing tag brings back the colour
 * outside it. TryReadOpen accepts or rejects an opening tag, and CloseSpan ends the running
 * stretch whenever the colour is about to change. Strip runs the same pass and drops the spans.
 */
using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Reads inline colour tags: &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt; … &lt;/color&gt;, nested.
/// Anything else that looks like a tag, and a closing tag without an opening one, stays literal text.
/// </summary>
internal static class ColorTags
{
    private const string CloseTag = "</color>";
    private const string OpenTag = "<color=#";

    /// <summary>The text without its tags, for sinks that show no colour.</summary>
    public static string Strip(string text)
    {
        // Without an opening tag nothing can be removed, as a lone closing tag is literal, so the
        // same string comes back with no allocation.
        if (!text.Contains(OpenTag, StringComparison.Ordinal)) return text;
        var plain = new StringBuilder(text.Length);
        Parse(text, plain, new List<TextSpan>());
        return plain.ToString();
    }

    /// <summary>Writes the text without tags to <paramref name="plain"/> and its coloured stretches to <paramref name="spans"/>.</summary>
    public static void Parse(string text, StringBuilder plain, List<TextSpan> spans)
    {
        plain.Clear();
        spans.Clear();
        var colors = new Stack<Color>();
        int spanStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryReadOpen(text, i, out Color color, out int openLength))
                {
                    // The stretch so far is closed before the push, so it keeps the colour it was
                    // written under. "a<color=#FF0000>b</color>c" gives "abc" with spans at 0, 1
                    // and 2, each one long: no colour, red, no colour.
                    CloseSpan(plain, spans, ref spanStart, colors);
                    colors.Push(color);
                    i += openLength;
                    continue;
                }
                if (colors.Count > 0 && string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0)
                {
                    CloseSpan(plain, spans, ref spanStart, colors);
                    colors.Pop();
                    i += CloseTag.Length;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        // Ends the last stretch; a tag left open colours the text up to its end.
        CloseSpan(plain, spans, ref spanStart, colors);
    }

    private static void CloseSpan(StringBuilder plain, List<TextSpan> spans, ref int spanStart, Stack<Color> colors)
    {
        // Empty stretches, as between two adjacent tags, add no span.
        if (plain.Length > spanStart) spans.Add(new TextSpan(spanStart, plain.Length - spanStart, colors.Count > 0 ? colors.Peek() : null));
        spanStart = plain.Length;
    }

    private static bool TryReadOpen(string text, int at, out Color color, out int length)
    {
        color = default;
        length = 0;
        if (string.CompareOrdinal(text, at, OpenTag, 0, OpenTag.Length) != 0) return false;
        int digitsStart = at + OpenTag.Length;
        int close = text.IndexOf('>', digitsStart);
        if (close < 0) return false;
        int digits = close - digitsStart;
        if (digits != 6 && digits != 8) return false;
        if (!uint.TryParse(text.AsSpan(digitsStart, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits get an opaque alpha: FF8000 becomes FF8000FF, read below as 255, 128, 0, 255.
        if (digits == 6) value = (value << 8) | 0xFF;
        color = new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        length = close + 1 - at;
        return true;
    }
}
