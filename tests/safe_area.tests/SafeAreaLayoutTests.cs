/*
 * These tests check how device safe-area insets become margins and how a container applies them to
 * its rectangle. Each test builds its own headless fixture, sets insets in the order left, right,
 * bottom, top, and usually runs frames so that the container lays itself out. Margins are then
 * read from the container's Offset, in its own units, or from the rectangle's anchors and offsets.
 * The later tests cover the subscription to the canvas's change detector, which a container gets
 * only once it sits under a canvas.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace SafeArea.Tests;

public class SafeAreaLayoutTests
{
    [Fact]
    public void PixelOffsetsOfANotchedPortraitPhoneAreTheDistancesToTheSafeArea()
    {
        // The fixture comes first because the static Utils call takes no runtime, yet its result
        // depends on the device set up here.
        var f = new SafeAreaFixture(1080, 2340);
        f.Runtime.Device.SetSafeAreaInsets(0, 0, 80, 80);
        // The rectangle is measured from the bottom left: y starts at the bottom inset of 80, and
        // the height is 2340 - 80 - 80 = 2180.
        Assert.Equal(new Rect(0, 80, 1080, 2180), f.Runtime.Device.SafeArea);

        SafeAreaOffsets offsets = Utils.GetSafeAreaOffsets();
        Assert.Equal((0f, 0f, 80f, 80f), (offsets.left, offsets.right, offsets.bottom, offsets.top));
    }

    [Fact]
    public void SafeAreaOverhangingTheScreenGivesNoNegativeRightOrTopInset()
    {
        // With these insets the safe area's right edge lies at 1280 + 40 = 1320 and its top edge
        // at 720 + 30 = 750, so the raw distances are -40 and -30 and come back as 0.
        var f = new SafeAreaFixture(1280, 720);
        // Negative insets put the safe area's right and top edges beyond the screen.
        f.Runtime.Device.SetSafeAreaInsets(-10, -40, -5, -30);

        SafeAreaOffsets offsets = Utils.GetSafeAreaOffsets();
        Assert.Equal((0f, 0f), (offsets.right, offsets.top));
        // Only right and top are clamped: left and bottom are read as they are.
        Assert.Equal((-10f, -5f), (offsets.left, offsets.bottom));
    }

    /// <summary>
    /// The rule is max(inset / scale, min) + add. With an inset of 40 units, a minimum of 10 loses
    /// and gives 40 + 5 = 45, while a minimum of 50 wins and gives 55. Switching the side off gives
    /// 0, dropping the minimum and the added margin as well.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 5f, 45f)]
    [InlineData(true, 50f, 5f, 55f)]
    [InlineData(true, 0f, 0f, 40f)]
    [InlineData(false, 10f, 5f, 0f)]
    public void TopMarginIsTheScaledInsetAtLeastTheMinimumPlusTheAddedMargin(bool hasTop, float min, float add, float expected)
    {
        // Twice the reference resolution: a scale factor of 2, so 80 pixels are 40 canvas units.
        var f = new SafeAreaFixture(3840, 2160);
        f.Runtime.Device.SetSafeAreaInsets(0, 0, 0, 80);
        Assert.Equal(2f, f.Canvas.ScaleFactor, 4);
        SafeAreaContainer container = f.Container();
        container.HasTopSafeArea = hasTop;
        container.MinTopMargin = min;
        container.AddTopMargin = add;
        f.Frames();

        Assert.Equal(expected, container.Offset.top, 4);
        // OffsetMax is measured from the top right anchor, so a positive top margin appears there
        // as a negative Y.
        Assert.Equal(-expected, ((RectTransform)container.Transform).OffsetMax.Y, 4);
    }

    [Fact]
    public void ContainerInsetsItsRectangleByTheMarginsOnEverySide()
    {
        var f = new SafeAreaFixture(1920, 1080);
        f.Runtime.Device.SetSafeAreaInsets(120, 30, 20, 60);
        SafeAreaContainer container = f.Container();
        container.MinBottomMargin = 50f;
        container.AddRightMargin = 10f;
        f.Frames();

        var rect = (RectTransform)container.Transform;
        // The offsets equal the margins only because the anchors stretch over the whole parent.
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        // The bottom minimum of 50 replaces the smaller inset of 20, while the left inset of 120
        // passes through unchanged.
        Assert.Equal(new Vector2(120f, 50f), rect.OffsetMin);
        // On the right the added 10 goes on top of the inset: 30 + 10 = 40.
        Assert.Equal(new Vector2(-40f, -60f), rect.OffsetMax);
        Assert.Equal(new Rect(120, 50, 1920 - 160, 1080 - 110), Utils.GetScreenRect(rect));
        // The extra offsets shrink the rectangle further: left 10 and bottom 2 move its origin,
        // and the width loses 10 + 3 and the height 2 + 4.
        Assert.Equal(new Rect(130, 52, 1920 - 160 - 13, 1080 - 110 - 6), Utils.GetScreenRect(rect, new SafeAreaOffsets(10, 3, 2, 4)));
    }

    [Fact]
    public void NegativeMinimumAndAddedMarginsAreRaisedToZero()
    {
        var f = new SafeAreaFixture();
        SafeAreaContainer container = f.Container();
        container.MinLeftMargin = -20f;
        container.AddLeftMargin = -5f;
        // No frame is run, so the clamping has to happen when the properties are set, not during
        // layout.
        Assert.Equal((0f, 0f), (container.MinLeftMargin, container.AddLeftMargin));
    }

    [Fact]
    public void ContainerScaledAgainstItsCanvasGetsMarginsInItsOwnUnits()
    {
        var f = new SafeAreaFixture(1920, 1080);
        f.Runtime.Device.SetSafeAreaInsets(100, 0, 0, 40);
        RectTransform holder = UiFactory.CreateRect("Half Size", f.Canvas.RectTransform);
        holder.LocalScale = new Vector3(0.5f, 0.25f, 1f);
        SafeAreaContainer container = f.Container(holder);
        f.Frames();

        // Half the size along x: the inset is 0.5 of what it would be; a quarter along y.
        Assert.Equal((50f, 10f), (container.Offset.left, container.Offset.top));
    }

    [Fact]
    public void MarginsThatComeOutNaNLeaveThePreviousMarginsInForce()
    {
        var f = new SafeAreaFixture(1920, 1080);
        f.Runtime.Device.SetSafeAreaInsets(100, 0, 0, 0);
        // A root canvas below a plain object: scaling that object scales the canvas too.
        RectTransform stage = UiFactory.CreateRect("Stage", f.Canvas.RectTransform);
        // The stage is detached before it gets its Canvas, then hung under a plain object, so that
        // no other canvas is above it.
        stage.SetParent(null);
        Canvas canvas = stage.SceneObject.AddComponent<Canvas>();
        var holder = new SceneObject("Holder");
        stage.SetParent(holder.Transform);
        SafeAreaContainer container = f.Container(canvas.RectTransform);
        f.Frames();
        Assert.Equal(100f, container.Offset.left, 4);

        // A zero scale on the holder collapses the canvas and makes the new margins NaN. The
        // direct call recalculates at once, and the valid 100 from the earlier frame must survive.
        holder.Transform.LocalScale = Vector3.Zero;
        container.CalculateOffsets();
        Assert.Equal(100f, container.Offset.left, 4);
    }

    [Fact]
    public void ContainerOutsideAnyCanvasWaitsUntilItIsPlacedUnderOne()
    {
        var f = new SafeAreaFixture(1920, 1080);
        f.Runtime.Device.SetSafeAreaInsets(64, 0, 0, 0);
        var outside = new SceneObject("Outside", new RectTransform());
        SafeAreaContainer container = outside.AddComponent<SafeAreaContainer>();
        f.Frames(3);
        Assert.Equal(0f, container.Offset.left);
        // Without a canvas above it the container has no detector to subscribe to, and its margins
        // stay 0 however many frames pass.
        Assert.Null(container.changeDetector);

        outside.Transform.SetParent(f.Canvas.Transform, worldPositionStays: false);
        f.Frames();
        Assert.Equal(64f, container.Offset.left, 4);
        Assert.Same(f.Canvas.SceneObject.GetComponent<CanvasChangeDetector>(), container.changeDetector);
        // Exactly one listener shows that the frames spent waiting left no duplicate subscriptions
        // behind.
        Assert.Equal(1, container.changeDetector!.ListenerCount);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Only the left side has an inset, 64. A left minimum of 100 therefore wins outright and an
    /// added 30 gives 94, while on the other sides a minimum and an added margin both count from 0
    /// and give the same result.
    /// </summary>
    [Theory]
    [InlineData(nameof(ASafeArea.MinLeftMargin), 100f, 100f, 0f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.AddLeftMargin), 30f, 94f, 0f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.HasLeftSafeArea), false, 0f, 0f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.MinRightMargin), 30f, 64f, 30f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.AddRightMargin), 30f, 64f, 30f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.HasRightSafeArea), false, 64f, 0f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.MinBottomMargin), 20f, 64f, 0f, 20f, 0f)]
    [InlineData(nameof(ASafeArea.AddBottomMargin), 20f, 64f, 0f, 20f, 0f)]
    [InlineData(nameof(ASafeArea.HasBottomSafeArea), false, 64f, 0f, 0f, 0f)]
    [InlineData(nameof(ASafeArea.MinTopMargin), 40f, 64f, 0f, 0f, 40f)]
    [InlineData(nameof(ASafeArea.AddTopMargin), 40f, 64f, 0f, 0f, 40f)]
    [InlineData(nameof(ASafeArea.HasTopSafeArea), false, 64f, 0f, 0f, 0f)]
    public void MarginSetOutsideAnyCanvasWaitsQuietlyAndAppliesOnceUnderOne(string property, object value, float left, float right, float bottom, float top)
    {
        var f = new SafeAreaFixture(1920, 1080);
        f.Runtime.Device.SetSafeAreaInsets(64, 0, 0, 0);
        var outside = new SceneObject("Outside", new RectTransform());
        SafeAreaContainer container = outside.AddComponent<SafeAreaContainer>();
        // The property is set by reflection, so each boxed value must suit its type: the margins
        // need float literals, as a double would be refused.
        typeof(ASafeArea).GetProperty(property)!.SetValue(container, value);
        f.Frames(3);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
        Assert.Equal(0f, container.Offset.left);

        outside.Transform.SetParent(f.Canvas.Transform, worldPositionStays: false);
        f.Frames();
        var rect = (RectTransform)container.Transform;
        Assert.Equal(new Vector2(left, bottom), rect.OffsetMin);
        Assert.Equal(new Vector2(-right, -top), rect.OffsetMax);
        Assert.Equal(new Rect(left, bottom, 1920 - left - right, 1080 - bottom - top), Utils.GetScreenRect(rect));
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void DisablingReleasesTheRectangleAndEnablingSubscribesOnceAndLaysOutAgain()
    {
        var f = new SafeAreaFixture(1920, 1080);
        SafeAreaContainer container = f.Container();
        var rect = (RectTransform)container.Transform;
        f.Frames();
        // The detector is kept in a local so that its listener count can still be read after the
        // container is disabled.
        CanvasChangeDetector detector = container.changeDetector!;
        const DrivenTransformProperties all = DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchorMin | DrivenTransformProperties.AnchorMax
            | DrivenTransformProperties.Rotation | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.Pivot;
        // While enabled, the container claims these properties through its tracker; disabling must
        // give up the whole set.
        Assert.Equal(all, container.Tracker.DrivenProperties(rect));
        Assert.Equal(1, detector.ListenerCount);

        container.Enabled = false;
        Assert.Equal(0, detector.ListenerCount);
        Assert.Equal(DrivenTransformProperties.None, container.Tracker.DrivenProperties(rect));
        f.Runtime.Device.SetSafeAreaInsets(0, 0, 90, 0);
        f.Frames();
        // The inset of 90 arrives while the container is disabled, so a frame must leave the
        // rectangle alone.
        Assert.Equal(0f, rect.OffsetMin.Y);

        container.Enabled = true;
        Assert.Equal(1, detector.ListenerCount);
        Assert.Equal(all, container.Tracker.DrivenProperties(rect));
        // No frame runs between enabling and this check, so enabling itself must do the layout.
        Assert.Equal(90f, rect.OffsetMin.Y, 4);
    }

    [Fact]
    public void ContainersUnderOneCanvasShareItsDetectorAndFollowAScreenChangeOnTheirNextFrame()
    {
        var f = new SafeAreaFixture(1920, 1080);
        SafeAreaContainer first = f.Container();
        // The second container is nested in the first, yet both are later expected to have a top
        // margin of 100: Offset follows the screen's inset and is not reduced by the parent's own
        // margin.
        SafeAreaContainer second = f.Container(first.Transform);
        f.Frames();
        Assert.Single(f.Canvas.SceneObject.GetComponents<CanvasChangeDetector>());
        Assert.Same(first.changeDetector, second.changeDetector);
        Assert.Equal(2, first.changeDetector!.ListenerCount);

        // A safe area that comes with a new screen size (the phone turned).
        f.Runtime.Device.SetSafeAreaInsets(0, 0, 0, 100);
        f.Runtime.Device.SetScreenSize(1080, 1920);
        f.Frames(2);
        Assert.Equal(100f, first.Offset.top, 4);
        Assert.Equal(100f, second.Offset.top, 4);
    }
}
