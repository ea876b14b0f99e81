/*
 * Tests the component that tells listeners when a canvas has changed in a way that matters to the
 * safe area. The static comparisons are checked first, then the detector is run frame by frame on
 * a canvas of fixed size. Each frame test changes one thing, be it size, orientation or safe area,
 * and reads a counter of OnChanged calls, so a missing report and a surplus one both fail.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace SafeArea.Tests;

public class CanvasChangeDetectorTests
{
    /// <summary>
    /// The size of the difference decides, in either direction: 720 to 720.999 is 0.999 and
    /// ignored, while 720 to 719 is a full unit and counts.
    /// </summary>
    [Theory]
    [InlineData(720f, 720.5f, false)]
    [InlineData(720f, 720.999f, false)]
    [InlineData(720f, 721f, true)]
    [InlineData(720f, 719f, true)]
    [InlineData(-3f, -3.5f, false)]
    public void ValuesDifferOnlyByOneUnitOrMore(float a, float b, bool differs)
    {
        Assert.Equal(differs, CanvasChangeDetector.HasDifference(a, b));
        // The other components are equal, so a difference in a single one must be enough for the
        // vector overloads.
        Assert.Equal(differs, CanvasChangeDetector.HasDifference(new Vector2(5f, a), new Vector2(5f, b)));
        Assert.Equal(differs, CanvasChangeDetector.HasDifference(new Vector3(5f, 5f, a), new Vector3(5f, 5f, b)));
    }

    [Fact]
    public void OrientationDiffersWhenNoneIsStoredOrAnotherIs()
    {
        // Null means no orientation has been stored yet, which counts as a change.
        Assert.True(CanvasChangeDetector.HasDifference(null, ScreenOrientation.Landscape));
        Assert.True(CanvasChangeDetector.HasDifference(ScreenOrientation.Portrait, ScreenOrientation.Landscape));
        Assert.False(CanvasChangeDetector.HasDifference(ScreenOrientation.Portrait, ScreenOrientation.Portrait));
    }

    [Fact]
    public void GetDetectorAddsOneDetectorPerCanvas()
    {
        var f = new SafeAreaFixture();
        CanvasChangeDetector detector = CanvasChangeDetector.GetDetector(f.Canvas);
        Assert.Same(detector, CanvasChangeDetector.GetDetector(f.Canvas));
        Assert.Single(f.Canvas.SceneObject.GetComponents<CanvasChangeDetector>());
    }

    [Fact]
    public void FirstFrameReportsAChangeAndSizeChangesBelowOneUnitAreIgnored()
    {
        var f = new SafeAreaFixture(1920, 1080);
        (Canvas canvas, Func<int> reports) = FixedSizeCanvas(f, new Vector2(500f, 720f));
        f.Frames();
        // The first frame has nothing to compare with and reports once; the unchanged frame after
        // it must stay silent.
        Assert.Equal(1, reports());
        f.Frames();
        Assert.Equal(1, reports());

        canvas.RectTransform.SizeDelta = new Vector2(500f, 720.5f);
        f.Frames();
        Assert.Equal(1, reports());
        // Measured against the size at the last report (720), not the last frame's.
        canvas.RectTransform.SizeDelta = new Vector2(500f, 721f);
        f.Frames();
        // The last frame had 720.5, only 0.5 away, so comparing frame with frame would miss this
        // change and any slow drift like it.
        Assert.Equal(2, reports());
    }

    [Fact]
    public void OrientationChangeIsReportedWhileTheCanvasKeepsItsSize()
    {
        var f = new SafeAreaFixture(1920, 1080);
        (Canvas canvas, Func<int> reports) = FixedSizeCanvas(f, new Vector2(400f, 400f));
        f.Frames();
        // Kept for comparison after the rotation: if the size is the same, the second report can
        // only come from the orientation.
        Vector2 size = canvas.RectTransform.Rect.Size;

        f.Runtime.Device.SetScreenSize(1080, 1920);
        f.Frames();
        Assert.Equal(ScreenOrientation.Portrait, f.Runtime.Device.Orientation);
        Assert.Equal(size, canvas.RectTransform.Rect.Size);
        Assert.Equal(2, reports());
    }

    [Fact]
    public void ANewSafeAreaIsReportedAndTheContainerFollowsItWhileTheScreenKeepsItsSize()
    {
        var f = new SafeAreaFixture(1920, 1080);
        (_, Func<int> reports) = FixedSizeCanvas(f, new Vector2(400f, 400f));
        SafeAreaContainer container = f.Container();
        f.Frames(2);
        Assert.Equal(1, reports());

        // The screen size and the canvas size both stay as they are, so the inset alone has to
        // trigger the report.
        f.Runtime.Device.SetSafeAreaInsets(0, 0, 0, 90);
        f.Frames(2);
        Assert.Equal(2, reports());
        // The inset of 90 appears as -90 because OffsetMax is measured from the anchor, and the
        // container's edge moves inwards.
        Assert.Equal(-90f, ((RectTransform)container.Transform).OffsetMax.Y, 3);
    }

    /// <summary>A nested canvas of fixed size at the middle of the screen, so only what the test changes changes.</summary>
    private static (Canvas, Func<int>) FixedSizeCanvas(SafeAreaFixture f, Vector2 size)
    {
        RectTransform rect = UiFactory.CreateRect("Fixed", f.Canvas.RectTransform);
        rect.SizeDelta = size;
        Canvas canvas = rect.SceneObject.AddComponent<Canvas>();
        // Both lambdas capture this one variable. The caller gets a function because a plain int
        // would be a copy stuck at zero.
        int reports = 0;
        CanvasChangeDetector.GetDetector(canvas).OnChanged += () => reports++;
        return (canvas, () => reports);
    }
}
