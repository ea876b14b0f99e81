/*
 * Checks how a label turns its text into coloured runs, lines and draw commands, and where these
 * end up in its rectangle. MakeLabel creates a label of known size; the tests then read Runs,
 * TextBounds and the preferred sizes directly, or call Draw on the fixture to see what reaches the
 * overlay. Expected positions are derived from the label's own measurements instead of fixed
 * numbers, so they do not depend on the metrics of the font.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// With both anchors on the parent's centre the rectangle takes no share of the parent's size,
    /// so SizeDelta is the label's actual size: the given width by 300.
    /// </summary>
    private static Label MakeLabel(UiFixture f, string text, TextAnchor alignment = TextAnchor.UpperLeft, float width = 800f)
    {
        Label label = UiFactory.CreateLabel(f.Root, text, 32f, alignment: alignment);
        label.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        label.RectTransform.SizeDelta = new Vector2(width, 300f);
        return label;
    }

    [Fact]
    public void ColourTagsAreRemovedAndColourTheirStretch()
    {
        var f = new UiFixture();
        // The tags nest: after the green stretch closes, d is red again, and e, outside both tags,
        // has no colour of its own. The last two digits are the alpha, 80 being 128; a tag without
        // them is opaque.
        Label label = MakeLabel(f, "a<color=#FF000080>b<color=#00FF00>c</color>d</color>e");

        Assert.Equal("abcde", label.ShownText);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, label.Runs.Select(r => r.Text));
        Assert.Equal(new Color?[] { null, new Color(255, 0, 0, 128), new Color(0, 255, 0, 255), new Color(255, 0, 0, 128), null },
            label.Runs.Select(r => r.Color));
    }

    /// <summary>
    /// The cases are a colour name, five digits, a closing tag with nothing open, another kind of
    /// tag, and digits that are not hexadecimal. In the first, the closing tag stays visible too,
    /// because its opening tag was not accepted.
    /// </summary>
    [Theory]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#12345>x")]
    [InlineData("</color>x")]
    [InlineData("<b>x</b>")]
    [InlineData("<color=#GGGGGG>x")]
    public void AnythingButAWellFormedColourTagStaysLiteral(string text)
    {
        var f = new UiFixture();
        Assert.Equal(text, MakeLabel(f, text).ShownText);
    }

    [Fact]
    public void TransparentTextIsNotDrawnButKeepsItsWidth()
    {
        var f = new UiFixture();
        Label tagged = MakeLabel(f, "A<color=#00000000>BBB</color>C");
        Label plain = MakeLabel(f, "ABBBC");

        TextRun last = tagged.Runs[2];
        Assert.Equal("C", last.Text);
        // The first four characters of the plain text are "ABBB", so their width is where C has to
        // start if the invisible letters keep their room.
        Assert.Equal(tagged.Runs[0].Origin.X + plain.MeasurePrefix(4), last.Origin.X, 3);
        Assert.Equal(plain.PreferredWidth, tagged.PreferredWidth, 3);

        // The plain label would add its own text to the overlay, so it is switched off before
        // drawing.
        plain.Enabled = false;
        f.Frames();
        Assert.Equal(new[] { "A", "C" }, f.Draw().Overlay.Select(c => c.Text));
    }

    [Fact]
    public void TextIsHandedToTheRendererByItsBaselineAtThePixelSize()
    {
        // This screen doubles the canvas scale, so font size 32 is drawn at 64 pixels.
        var f = new UiFixture(3840, 2160);
        Label label = MakeLabel(f, "Hello");

        DrawCommand command = Assert.Single(f.Draw().Overlay);

        Rect world = label.RectTransform.GetWorldRect();
        Assert.Equal(DrawKind.Text, command.Kind);
        Assert.Equal(64f, command.FontSize);
        // World y points up, so the baseline lies one ascent below the top edge. The ascent is
        // taken at the pixel size, since the position is in pixels as well.
        Assert.Equal(new Vector3(world.XMin, world.YMax - f.Runtime.Subsystem<Fonts>().Ascent(bold: false, 64f), 0f), command.Transform.Translation);
    }

    [Fact]
    public void WrappingBreaksBeforeTheWordThatWouldPassTheWidth()
    {
        var f = new UiFixture();
        Label probe = MakeLabel(f, "alpha beta");
        // Measuring a probe gives a width that fits exactly two words in whatever font is used.
        // The extra unit below keeps rounding from breaking the line too early.
        float twoWords = probe.PreferredWidth;
        Label label = MakeLabel(f, "alpha beta gamma", width: twoWords + 1f);
        label.Wrap = true;

        Assert.Equal(new[] { "alpha beta", "gamma" }, label.Runs.Select(r => r.Text));
        Assert.True(label.Runs[1].Origin.Y < label.Runs[0].Origin.Y);
        // The distance between the two baselines is one line height, and two lines make up the
        // preferred height.
        Assert.Equal(2f * (label.Runs[0].Origin.Y - label.Runs[1].Origin.Y), label.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void AlignmentPlacesTheLineInTheRect(TextAnchor alignment, float share)
    {
        var f = new UiFixture();
        Label label = MakeLabel(f, "wide", alignment);
        Rect rect = label.RectTransform.Rect;

        // The share is the part of the free width left of the line: none, half or all of it.
        Assert.Equal(rect.XMin + (rect.Width - label.PreferredWidth) * share, label.Runs[0].Origin.X, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void ALineTooLongForItsRectangleShrinksToFitInsideIt(TextAnchor alignment)
    {
        var f = new UiFixture();
        Label label = MakeLabel(f, "A RATHER LONG NAME IN LIGHTS", alignment, width: 300f);
        float natural = label.PreferredWidth;
        Assert.True(natural > 300f, $"the fixture's text should not fit: {natural}");
        // Which side the text sticks out on depends on the alignment, so either one will do.
        Assert.True(label.TextBounds.XMax > label.RectTransform.Rect.XMax || label.TextBounds.XMin < label.RectTransform.Rect.XMin);

        label.ShrinkToFit = true;
        Rect rect = label.RectTransform.Rect;
        Rect text = label.TextBounds;
        Assert.InRange(text.XMin, rect.XMin - 0.01f, rect.XMax);
        Assert.InRange(text.XMax, rect.XMin, rect.XMax + 0.01f);
        // Fitting alone would also hold for text shrunk far too small. The text must still fill
        // more than 250 of the 300 units, and the font size below is held to the same ratio.
        Assert.True(text.Width > 250f, $"shrunk to {text.Width}, more than it needed");
        Assert.True(label.ShownFontSize < 32f && label.ShownFontSize > 32f * 250f / natural, $"drawn at {label.ShownFontSize}");
        f.Frames();
        // Draw commands carry pixel sizes, so the label's size is multiplied by the canvas scale.
        Assert.All(f.Draw().Overlay.Where(c => c.Kind == DrawKind.Text), c => Assert.Equal(label.ShownFontSize * f.Canvas.ScaleFactor, c.FontSize, 3));

        // Room enough again: back to its own size.
        label.RectTransform.SizeDelta = new Vector2(natural + 10f, 300f);
        // No frame runs after the resize, so the size must be worked out again when it is read.
        Assert.Equal(32f, label.ShownFontSize);
        Assert.Equal(natural, label.TextBounds.Width, 2);
    }

    /// <summary>
    /// The values x and y are the shares of the free room to the left of the text and below it. As
    /// y points up, text at the top has all of its free height below, hence 0 and 1 for UpperLeft.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void TextBoundsCoverTheDrawnLinesWhereTheAlignmentPutsThem(TextAnchor alignment, float x, float y)
    {
        var f = new UiFixture();
        Label label = MakeLabel(f, "two\nlines of text", alignment);
        Rect rect = label.RectTransform.Rect;
        Rect text = label.TextBounds;
        Assert.Equal(label.PreferredWidth, text.Width, 2);
        Assert.Equal(label.PreferredHeight, text.Height, 2);
        // The free room lies on the sides the alignment leaves open.
        Assert.Equal((rect.Width - text.Width) * x, text.XMin - rect.XMin, 2);
        Assert.Equal((rect.Height - text.Height) * y, text.YMin - rect.YMin, 2);
        Assert.All(label.Runs, run => Assert.InRange(run.Origin.Y, text.YMin, text.YMax));
    }
}
