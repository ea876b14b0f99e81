using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// A text label in the world (names over fighters, stage signs), in the plane of its transform. The glyphs
/// are rasterised at about the size they cover on screen, so the label stays crisp as the camera moves.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private const float RasterStep = 4f;
    private const float MinRasterSize = 8f;
    private const float MaxRasterSize = 256f;

    private string? m_measuredText;
    private float m_measuredSize;
    private bool m_measuredBold;
    private float m_measuredWidth;
    private int m_measuredLines;

    public string Text { get; set; } = "";

    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Straight alpha.</summary>
    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Font pixels that make one line at <paramref name="pixelsPerUnit"/> screen pixels per world unit.</summary>
    internal float RasterSize(float pixelsPerUnit) =>
        Math.Clamp(MathF.Ceiling(Size * pixelsPerUnit / RasterStep) * RasterStep, MinRasterSize, MaxRasterSize);

    /// <summary>Maps text space at <paramref name="fontSize"/> onto the label's place in the world.</summary>
    internal Matrix TextToWorld(float fontSize)
    {
        Measure(fontSize);
        float ascent = Runtime.Subsystem<Fonts>().Ascent(Bold, fontSize);
        float height = m_measuredLines * fontSize;
        int column = (int)Anchor % 3;
        int row = (int)Anchor / 3;
        float x = -m_measuredWidth * 0.5f * column;
        // The first baseline lies one ascent below the top of the box.
        float top = row * 0.5f * height;
        float scale = Size / fontSize;
        return Matrix.CreateTranslation(x, top - ascent, 0f) * Matrix.CreateScale(scale, scale, 1f) * Transform.LocalToWorld;
    }

    private void Measure(float fontSize)
    {
        if (ReferenceEquals(m_measuredText, Text) && m_measuredSize == fontSize && m_measuredBold == Bold) return;
        m_measuredText = Text;
        m_measuredSize = fontSize;
        m_measuredBold = Bold;
        m_measuredWidth = Runtime.Subsystem<Fonts>().Get(Bold).GetFont(fontSize).MeasureString(Text).X;
        m_measuredLines = 1;
        foreach (char c in Text)
        {
            if (c == '\n') m_measuredLines++;
        }
    }

    internal override void Emit(Camera camera, List<DrawCommand> world)
    {
        if (Text.Length == 0) return;
        Color color = Tint(Color);
        if (color.A == 0) return;
        float fontSize = RasterSize(camera.PixelsPerUnitAt(Transform.Position));
        world.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = TextToWorld(fontSize),
            Text = Text,
            FontSize = fontSize,
            Bold = Bold,
            Color = color,
            SortLayer = SortingLayer,
            SortOrder = SortingOrder,
        });
    }
}
