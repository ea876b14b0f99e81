using System.Text;
using Engine.Core;
using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// A text label: size in canvas units, colour, alignment in its rectangle, optional word wrapping and
/// inline colour tags (a fully transparent stretch is not drawn but keeps its width). The text is laid
/// out at the pixel size it is drawn at, and only again when the text, its settings, its rectangle or
/// its scale change. A label that shrinks to fit draws a line too long for its rectangle smaller rather than
/// past its edges.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<TextRun> m_runs = new();
    private readonly List<TextSpan> m_spans = new();
    private readonly List<LineRange> m_lines = new();
    private readonly StringBuilder m_scratch = new();
    private string m_plain = "";
    private float m_preferredWidth;
    private float m_preferredHeight;
    private float m_shownSize;
    private Rect m_textBounds;
    private LayoutKey m_layoutKey;
    private bool m_laidOut;

    public Label()
    {
        RaycastTarget = false;
        Color = UiStyle.Text;
    }

    public string Text { get; set; } = "";

    /// <summary>Read colour tags in <see cref="Text"/>; off shows them literally (typed text).</summary>
    public bool RichText { get; set; } = true;

    public float FontSize { get; set; } = UiStyle.BodySize;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    public bool Wrap { get; set; }

    /// <summary>Draw the text smaller than <see cref="FontSize"/> where its widest line would pass the rectangle's width.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when it shrinks to fit.</summary>
    public float ShownFontSize
    {
        get { EnsureLayout(); return m_shownSize; }
    }

    /// <summary>The box the drawn lines cover, in this element's space (the rectangle's, not the font's, when there is no text).</summary>
    public Rect TextBounds
    {
        get { EnsureLayout(); return m_textBounds; }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get { EnsureLayout(); return m_preferredWidth; }
    }

    /// <summary>Height of all lines as laid out in the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get { EnsureLayout(); return m_preferredHeight; }
    }

    /// <summary>The text as shown, tags removed.</summary>
    public string ShownText
    {
        get { EnsureLayout(); return m_plain; }
    }

    /// <summary>The laid-out stretches of text with their baseline-left origins in this element's space.</summary>
    internal IReadOnlyList<TextRun> Runs
    {
        get { EnsureLayout(); return m_runs; }
    }

    /// <summary>Width, in canvas units, of the first <paramref name="length"/> shown characters (caret placement).</summary>
    internal float MeasurePrefix(int length)
    {
        EnsureLayout();
        float scale = m_layoutKey.Scale;
        if (length <= 0 || scale <= 0f) return 0f;
        return Measure(Font(m_shownSize * scale), m_plain, 0, Math.Min(length, m_plain.Length)) / scale;
    }

    /// <summary>The x of the first line's start in this element's space, after alignment.</summary>
    internal float FirstLineX => Runs.Count > 0 ? m_runs[0].LineX : AlignX(RectTransform.Rect, 0f);

    internal override void Emit(List<DrawCommand> overlay, in GraphicEntry entry)
    {
        if (IsClippedAway(entry)) return;
        EnsureLayout();
        float scale = m_layoutKey.Scale;
        if (scale <= 0f) return;
        Matrix world = Transform.LocalToWorld;
        foreach (TextRun run in m_runs)
        {
            Color color = run.Color is Color own ? new Color(own.R, own.G, own.B, (byte)(own.A * Color.A / 255)) : Color;
            color = FinalColor(color, entry.Alpha);
            if (color.A == 0) continue;
            DrawCommand command = Command(entry);
            command.Kind = DrawKind.Text;
            command.Transform = Matrix.CreateTranslation(Vector3.Transform(new Vector3(run.Origin, 0f), world));
            command.Text = run.Text;
            command.FontSize = m_shownSize * scale;
            command.Bold = Bold;
            command.Color = color;
            overlay.Add(command);
        }
    }

    private SpriteFontBase Font(float pixelSize)
    {
        Fonts fonts = Runtime.Subsystem<Fonts>();
        return (Bold ? fonts.Bold : fonts.Regular).GetFont(pixelSize);
    }

    private void EnsureLayout()
    {
        Rect rect = RectTransform.Rect;
        var key = new LayoutKey(Text, RichText, FontSize, Bold, Alignment, Wrap, ShrinkToFit, rect, MathF.Abs(Transform.LossyScale.Y));
        if (m_laidOut && key == m_layoutKey) return;
        m_layoutKey = key;
        m_laidOut = true;
        Layout(rect, key.Scale);
    }

    private void Layout(Rect rect, float scale)
    {
        if (RichText)
        {
            ColorTags.Parse(Text, m_scratch, m_spans);
            m_plain = m_scratch.ToString();
        }
        else
        {
            m_plain = Text;
            m_spans.Clear();
            m_spans.Add(new TextSpan(0, Text.Length, null));
        }
        m_runs.Clear();
        m_lines.Clear();
        m_preferredWidth = m_preferredHeight = 0f;
        m_shownSize = FontSize;
        m_textBounds = new Rect(rect.Center.X, rect.Center.Y, 0f, 0f);
        if (scale <= 0f || FontSize <= 0f) return;

        SpriteFontBase font = Font(FontSize * scale);
        BreakLines(font, scale, rect.Width);
        if (ShrinkToFit && !Wrap && m_preferredWidth > rect.Width && rect.Width > 0f)
        {
            // Glyph widths do not scale exactly with the pixel size: step down until the line fits.
            float fitted = FontSize * rect.Width / m_preferredWidth;
            do
            {
                m_shownSize = fitted;
                font = Font(m_shownSize * scale);
                m_lines.Clear();
                m_preferredWidth = 0f;
                BreakLines(font, scale, rect.Width);
                fitted *= 0.97f;
            }
            while (m_preferredWidth > rect.Width && fitted > 1f);
        }
        float lineHeight = font.LineHeight / scale;
        float ascent = Runtime.Subsystem<Fonts>().Ascent(Bold, m_shownSize * scale) / scale;

        m_preferredHeight = m_lines.Count * lineHeight;
        float top = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.YMax - (rect.Height - m_preferredHeight) * 0.5f,
            _ => rect.YMin + m_preferredHeight,
        };
        float left = float.MaxValue;
        float right = float.MinValue;
        for (int l = 0; l < m_lines.Count; l++)
        {
            LineRange line = m_lines[l];
            float baseline = top - l * lineHeight - ascent;
            float lineX = AlignX(rect, line.Width);
            if (line.Width > 0f)
            {
                left = MathF.Min(left, lineX);
                right = MathF.Max(right, lineX + line.Width);
            }
            foreach (TextSpan span in m_spans)
            {
                int start = Math.Max(span.Start, line.Start);
                int end = Math.Min(span.Start + span.Length, line.Start + line.Length);
                if (end <= start) continue;
                float x = lineX + Measure(font, m_plain, line.Start, start - line.Start) / scale;
                m_runs.Add(new TextRun(m_plain.Substring(start, end - start), new Vector2(x, baseline), span.Color, lineX));
            }
        }
        if (left <= right) m_textBounds = Rect.FromMinMax(new Vector2(left, top - m_preferredHeight), new Vector2(right, top));
    }

    /// <summary>Splits the shown text at line breaks and, when wrapping, before words that would pass the width.</summary>
    private void BreakLines(SpriteFontBase font, float scale, float width)
    {
        int start = 0;
        while (start <= m_plain.Length)
        {
            int end = m_plain.IndexOf('\n', start);
            if (end < 0) end = m_plain.Length;
            float full = Measure(font, m_plain, start, end - start) / scale;
            m_preferredWidth = MathF.Max(m_preferredWidth, full);
            if (!Wrap || full <= width) m_lines.Add(new LineRange(start, end - start, full));
            else WrapLine(font, scale, width, start, end);
            start = end + 1;
        }
    }

    private void WrapLine(SpriteFontBase font, float scale, float width, int start, int end)
    {
        int lineStart = start;
        int lastBreak = -1;
        for (int i = start; i <= end; i++)
        {
            if (i < end && m_plain[i] != ' ') continue;
            float w = Measure(font, m_plain, lineStart, i - lineStart) / scale;
            if (w > width && lastBreak > lineStart)
            {
                m_lines.Add(new LineRange(lineStart, lastBreak - lineStart, Measure(font, m_plain, lineStart, lastBreak - lineStart) / scale));
                lineStart = lastBreak + 1;
                w = Measure(font, m_plain, lineStart, i - lineStart) / scale;
            }
            lastBreak = i;
            if (i == end) m_lines.Add(new LineRange(lineStart, end - lineStart, w));
        }
    }

    private float AlignX(Rect rect, float lineWidth) => Alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.XMin,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.XMin + (rect.Width - lineWidth) * 0.5f,
        _ => rect.XMax - lineWidth,
    };

    private static float Measure(SpriteFontBase font, string text, int start, int length) =>
        length <= 0 ? 0f : font.MeasureString(text.Substring(start, length)).X;

    private readonly record struct LineRange(int Start, int Length, float Width);

    private readonly record struct LayoutKey(string Text, bool RichText, float FontSize, bool Bold, TextAnchor Alignment, bool Wrap, bool ShrinkToFit, Rect Rect, float Scale);
}
