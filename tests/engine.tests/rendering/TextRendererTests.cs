/*
 * Checks where TextRenderer places its text and at what font size it is rasterised. The expected
 * numbers come from measuring with the same Fonts subsystem, so they do not depend on one
 * typeface's metrics. The last test goes through a camera and RenderSystem.Collect, because the
 * size chosen depends on how large the label appears on screen.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class TextRendererTests
{
    [Theory]
    [InlineData(false, 16f)]
    [InlineData(false, 33f)]
    [InlineData(false, 64f)]
    [InlineData(true, 20f)]
    [InlineData(true, 48f)]
    public void AscentIsWhereTheFontSystemPutsTheBaseline(bool bold, float size)
    {
        var f = new HeadlessRun();
        Fonts fonts = f.Runtime.Subsystem<Fonts>();
        // A capital H stands on the baseline.
        Glyph h = fonts.Get(bold).GetFont(size).GetGlyphs("H", Vector2.Zero, Vector2.Zero, null, 0f, 0f, FontSystemEffect.None, 0)[0];
        // The glyph is laid out from y = 0 at the top of the line, so the bottom of the H is the
        // distance down to the baseline.
        Assert.Equal(h.Bounds.Bottom, fonts.Ascent(bold, size));
    }

    /// <summary>
    /// The two numbers move the box's top-left corner from the label's position, in box widths and
    /// heights. LowerRight gives -1 and 1: a full width left and a full height up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, -1f, 1f)]
    [InlineData(TextAnchor.LowerCenter, -0.5f, 1f)]
    public void AnchorPlacesTheTextBoxAroundTheLabelsOrigin(TextAnchor anchor, float widths, float heights)
    {
        var f = new HeadlessRun();
        var label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Transform.Position = new Vector3(2, 3, 0);
        label.Text = "YOU";
        label.Size = 0.5f;
        label.Anchor = anchor;
        const float fontSize = 40f;
        float width = f.Runtime.Subsystem<Fonts>().Regular.GetFont(fontSize).MeasureString("YOU").X;
        float ascent = f.Runtime.Subsystem<Fonts>().Ascent(false, fontSize);

        // The top-left of the box is one ascent above the baseline-left origin of text space.
        Vector3 topLeft = Vector3.Transform(new Vector3(0, ascent, 0), label.TextToWorld(fontSize));
        // World units per font pixel: 0.5 / 40 = 0.0125. The box height is therefore the label's
        // Size, 0.5, whatever font size is used.
        float scale = 0.5f / fontSize;
        Assert.Equal(2f + widths * width * scale, topLeft.X, 4);
        Assert.Equal(3f + heights * 0.5f, topLeft.Y, 4);
    }

    [Fact]
    public void LabelIsRasterisedNearTheSizeItCoversOnScreen()
    {
        var f = new HeadlessRun();
        Camera camera = CameraTests.StageCamera(orthographic: true);
        var label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Text = "bot";
        label.Size = 0.5f;
        var list = new DrawList();
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        system.Collect(list);
        // 720 pixels over 8 units: 45 pixels, raised to a step of 4.
        Assert.Equal(48f, Assert.Single(list.World).FontSize);

        camera.OrthographicSize = 1000f;
        system.Collect(list);
        // The label now covers less than one pixel, so the result is the lower limit of 8.
        Assert.Equal(8f, list.World[0].FontSize);
    }
}
