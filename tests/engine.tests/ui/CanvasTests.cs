/*
 * Tests how canvases scale, nest and sort, and how images turn into draw commands. Each test
 * builds a small tree under the fixture's root canvas, collects a DrawList through Draw or the
 * RenderSystem, and compares the commands in its Overlay list with numbers worked out by hand.
 * Unless a test sets another screen size, one canvas unit is one pixel, and a box is given by its
 * centre and its size.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// With a match m the factor is (screenW / refW)^(1 - m) * (screenH / refH)^m: for 3840x1080
    /// against 1920x1080 and m = 0.5 that is 2^0.5 * 1^0.5 = 1.41421. With null it is the shorter
    /// screen side over the shorter reference side, so 640x480 gives 480 / 1080 = 0.44444.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 3840, 1080, 2f)]
    [InlineData(1920, 1080, 1f, 3840, 1080, 1f)]
    // Halfway between doubling (width) and keeping (height) on a log scale: the square root of 2.
    [InlineData(1920, 1080, 0.5f, 3840, 1080, 1.41421f)]
    [InlineData(1080, 1920, 0f, 540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5f, 1280, 720, 0.66667f)]
    // Without a match the short sides meet: a portrait window is a landscape one turned, a wide one is no smaller.
    [InlineData(1920, 1080, null, 720, 1280, 0.66667f)]
    [InlineData(1920, 1080, null, 640, 480, 0.44444f)]
    [InlineData(1920, 1080, null, 2560, 1080, 1f)]
    [InlineData(1920, 1080, null, 3840, 2160, 2f)]
    [InlineData(1080, 1920, null, 1280, 720, 0.66667f)]
    public void ScaleFactorFollowsTheWindowAgainstTheReferenceResolution(float refW, float refH, float? match, int screenW, int screenH, float expected)
    {
        var f = new UiFixture();
        f.Canvas.ReferenceResolution = new Vector2(refW, refH);
        f.Canvas.MatchWidthOrHeight = match;

        // The size changes after the canvas is set up and no frame runs in between, so the scale
        // has to be current as soon as it is read.
        f.Runtime.Device.SetScreenSize(screenW, screenH);

        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The canvas's own rectangle is the screen in canvas units.
        Assert.Equal(screenW / expected, f.Root.Rect.Width, 1);
        Assert.Equal(screenH / expected, f.Root.Rect.Height, 1);
        Rect world = f.Root.GetWorldRect();
        // Rounded because scaling to canvas units and back leaves small float errors.
        Assert.Equal(new Rect(0f, 0f, screenW, screenH), new Rect(MathF.Round(world.X), MathF.Round(world.Y), MathF.Round(world.Width), MathF.Round(world.Height)));
    }

    [Fact]
    public void NestedCanvasesShareTheRootsScaleAndAreFoundFromBelow()
    {
        var f = new UiFixture(3840, 2160);
        RectTransform panel = UiFactory.CreateRect("panel", f.Root);
        Canvas nested = panel.SceneObject.AddComponent<Canvas>();
        RectTransform leaf = UiFactory.CreateRect("leaf", panel);

        Assert.Same(nested, Canvas.FindFor(leaf));
        Assert.Same(f.Canvas, Canvas.FindFor(f.Root));
        Assert.Same(f.Canvas, nested.ParentCanvas);
        Assert.Same(f.Canvas, nested.RootCanvas);
        Assert.True(f.Canvas.IsRootCanvas);
        Assert.False(nested.IsRootCanvas);
        Assert.Equal(2f, nested.ScaleFactor);
        // A nested canvas's rectangle is laid out by its parent like any element.
        Assert.Equal(new Vector2(100f, 100f), panel.Rect.Size);

        // A disabled canvas is passed over, so the search goes on up to the root.
        nested.Enabled = false;
        Assert.Same(f.Canvas, Canvas.FindFor(leaf));
    }

    [Fact]
    public void CanvasesDrawBySortingOrderThenHierarchy()
    {
        var f = new UiFixture();
        Canvas front = UiFactory.CreateCanvas("front", sortingOrder: 5);
        Image frontImage = UiFactory.CreateImage(front.RectTransform, "front image", Color.Red);
        Image first = f.Box("first", new Vector2(100f, 100f), new Vector2(10f, 10f));
        RectTransform overlayHolder = UiFactory.CreateRect("overlay", f.Root);
        Canvas overlay = overlayHolder.SceneObject.AddComponent<Canvas>();
        overlay.OverrideSorting = true;
        overlay.SortingOrder = 9;
        Image overlayImage = UiFactory.CreateImage(overlayHolder, "overlay image", Color.Blue);
        Image second = f.Box("second", new Vector2(100f, 100f), new Vector2(10f, 10f));
        RectTransform plainHolder = UiFactory.CreateRect("plain nested", f.Root);
        plainHolder.SceneObject.AddComponent<Canvas>();
        Image inPlain = UiFactory.CreateImage(plainHolder, "in plain nested", Color.Green);
        // The red channel serves as an id from 1 to 5, so the order of the commands can be read
        // from their colours.
        first.Color = new Color(1, 0, 0);
        second.Color = new Color(2, 0, 0);
        frontImage.Color = new Color(3, 0, 0);
        overlayImage.Color = new Color(4, 0, 0);
        inPlain.Color = new Color(5, 0, 0);

        DrawList list = f.Draw();

        // The root and the plain nested canvas share order 0, so their images follow the
        // hierarchy: 1, 2, 5. The overlay sits between first and second in the tree, but
        // OverrideSorting lifts it to 9, behind which even the separate front canvas with 5 comes
        // earlier.
        Assert.Equal(new[] { 1, 2, 5, 3, 4 }, list.Overlay.Select(c => (int)c.Color.R));
        Assert.Equal(new[] { 0, 0, 0, 5, 9 }, list.Overlay.Select(c => c.SortOrder));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var f = new UiFixture();
        RectTransform outer = UiFactory.CreateRect("outer", f.Root);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform inner = UiFactory.CreateRect("inner", outer);
        CanvasGroup innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        UiFactory.CreateImage(outer, "half", Color.White);
        // Its own alpha counts too: 200 * 0.5 * 0.5 = 50. The white image has only the outer group
        // above it: 255 * 0.5 = 127.5, rounded to 128.
        UiFactory.CreateImage(inner, "quarter", new Color(255, 255, 255, 200));

        // "inner" comes before "half" among outer's children.
        Assert.Equal(new byte[] { 50, 128 }, f.Draw().Overlay.Select(c => c.Color.A));

        // A fully transparent image yields no command at all, so only "half" is left.
        innerGroup.Alpha = 0f;
        Assert.Single(f.Draw().Overlay);
    }

    [Fact]
    public void RectMaskClipsWhatLiesBelowItAndNothingElse()
    {
        var f = new UiFixture();
        Image mask = f.Box("mask", new Vector2(500f, 500f), new Vector2(200f, 100f));
        mask.SceneObject.AddComponent<RectMask>();
        // Centred like the mask but larger, from 300 to 700 on both axes, so it sticks out on
        // every side.
        f.Box("inside", new Vector2(500f, 500f), new Vector2(400f, 400f), mask.RectTransform);
        f.Box("outside", new Vector2(900f, 500f), new Vector2(10f, 10f));

        List<DrawCommand> overlay = f.Draw().Overlay;

        // Centre (500, 500) and size 200x100 give a corner at (400, 450). The mask's own image is
        // clipped to the same rectangle, while a default clip marks a command that is not clipped.
        Assert.Equal(new Rect(400f, 450f, 200f, 100f), overlay[0].Clip);
        Assert.Equal(new Rect(400f, 450f, 200f, 100f), overlay[1].Clip);
        Assert.Equal(default, overlay[2].Clip);
        // The clipped-away part of the child does not catch the pointer.
        Assert.Null(f.Runtime.Subsystem<EventSystem>().Raycast(new Vector2(500f, 650f)));
    }

    [Fact]
    public void FillAmountShowsTheLeftPartOfTheImage()
    {
        var f = new UiFixture();
        Image image = f.Box("bar", new Vector2(300f, 300f), new Vector2(200f, 40f));
        image.FillAmount = 0.25f;

        DrawCommand quad = Assert.Single(f.Draw().Overlay);

        // The bar runs from x = 200 to 400 and from y = 280 to 320. A quarter of its width is 50,
        // so the quad ends at x = 250, and the texture is cut at u = 0.25 too, which keeps the
        // picture from being squeezed.
        Assert.Equal(new Vector3(200f, 280f, 0f), Vector3.Transform(Vector3.Zero, quad.Transform));
        Assert.Equal(new Vector3(250f, 320f, 0f), Vector3.Transform(new Vector3(1f, 1f, 0f), quad.Transform));
        Assert.Equal(new Vector4(0f, 0f, 0.25f, 1f), quad.Uv);

        // Values above 1 are clamped to 1; a negative one leaves nothing to draw.
        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Empty(f.Draw().Overlay);
    }

    [Fact]
    public void AQuadCoversItsElementUnderRotationAndScale()
    {
        var f = new UiFixture(3840, 2160);
        Image image = f.Box("turned", new Vector2(800f, 600f), new Vector2(120f, 40f));
        // With a pivot away from the centre, turning or scaling about the wrong point would move
        // the corners and be noticed.
        image.RectTransform.Pivot = new Vector2(0.2f, 0.7f);
        image.RectTransform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        image.RectTransform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        Span<Vector3> corners = stackalloc Vector3[4];
        image.RectTransform.GetWorldCorners(corners);

        DrawCommand quad = Assert.Single(f.Draw().Overlay);

        // The unit square's corners in the order in which GetWorldCorners fills its span; another
        // order would compare corners that do not belong together.
        Vector3[] unit = { Vector3.Zero, Vector3.UnitY, new(1f, 1f, 0f), Vector3.UnitX };
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(corners[i], Vector3.Transform(unit[i], quad.Transform)) < 1e-3f, $"corner {i}");
        }
    }

    [Fact]
    public void SlicedImageKeepsItsCornersUnstretched()
    {
        var f = new UiFixture();
        Image panel = f.Box("panel", new Vector2(500f, 500f), new Vector2(400f, 200f));
        panel.Sprite = UiSprites.RoundedBox;
        panel.SliceBorder = 16f;

        List<DrawCommand> overlay = f.Draw().Overlay;

        // A grid of three by three: four corners, four edges and the middle.
        Assert.Equal(9, overlay.Count);
        DrawCommand corner = overlay[0];
        // The panel starts at (300, 400), and its corner piece reaches 16 units further each way,
        // to (316, 416), however large the panel is. That piece shows a quarter of the texture in
        // each direction.
        Assert.Equal(new Vector3(316f, 416f, 0f), Vector3.Transform(new Vector3(1f, 1f, 0f), corner.Transform));
        Assert.Equal(new Vector4(0f, 0.75f, 0.25f, 1f), corner.Uv);
    }

    [Fact]
    public void AGraphicWithoutARectTransformIsReportedAndNotDrawn()
    {
        var f = new UiFixture();
        var plain = new SceneObject("plain");
        // The parent is a proper canvas element, so the missing RectTransform is the only thing
        // wrong with this object.
        plain.Transform.SetParent(f.Root, worldPositionStays: false);
        plain.AddComponent<Image>();
        f.Box("drawn", new Vector2(100f, 100f), new Vector2(10f, 10f));

        f.Frames();

        // Only the box is drawn: one faulty graphic does not stop the others.
        Assert.Single(f.Draw().Overlay);
        Assert.Contains(f.Errors, e => e.Contains("needs a RectTransform"));
    }

    [Fact]
    public void NothingIsAllocatedPerFrameWhenNothingChanges()
    {
        var f = new UiFixture();
        UiTestScreen.Build();
        var list = new DrawList();
        RenderSystem render = f.Runtime.Subsystem<RenderSystem>();
        // Warm-up: the first frames and the first Collect may allocate, for example while the list
        // grows. The same list is reused below so that its capacity is kept.
        f.Frames(3);
        render.Collect(list);

        // The runtime's own one-off work (type loading while methods are recompiled) can land in any
        // window; an allocation made every frame lands in all of them.
        long fewest = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                f.Frames();
                render.Collect(list);
            }
        }, rounds: 20);

        Assert.Equal(0, fewest);
        // Guards against a hollow pass: an empty screen would allocate nothing either.
        Assert.NotEmpty(list.Overlay);
        Assert.Empty(f.Errors);
    }
}
