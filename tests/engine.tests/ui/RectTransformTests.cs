/*
 * Checks how anchors, offsets, pivot and size together determine a UI rectangle, and that it
 * follows when the screen, the parent or the hierarchy changes. Positions and sizes are set in
 * canvas units, while world rectangles and corners come out in screen pixels, so a 3840 x 2160
 * screen doubles the numbers. The tests change a value and read the rectangle straight away,
 * without running a frame, so the layout has to be current whenever it is read.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The tolerance leaves room for rounded expectations such as 66.667, which stands for 100 x
    /// 2/3.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each edge is its anchor's share of the screen plus the offset times the scale. For the box
    /// in the corner the left edge is 1920 - 110 = 1810, and at double scale 3840 - 220 = 3620.
    /// </summary>
    [Theory]
    // Stretched with margins; the margins are canvas units, so they double with the scale.
    [InlineData(0f, 0f, 1f, 1f, 10f, 20f, -30f, -40f, 3840, 2160, 20f, 40f, 3780f, 2080f)]
    // A 100 x 50 box pinned 10 units from the top-right corner.
    [InlineData(1f, 1f, 1f, 1f, -110f, -60f, -10f, -10f, 1920, 1080, 1810f, 1020f, 1910f, 1070f)]
    [InlineData(1f, 1f, 1f, 1f, -110f, -60f, -10f, -10f, 3840, 2160, 3620f, 2040f, 3820f, 2140f)]
    // A bottom strip 100 units high on a 1280 x 720 window (scale 2/3).
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 100f, 1280, 720, 0f, 0f, 1280f, 66.667f)]
    // The right half of the screen, whatever the scale.
    [InlineData(0.5f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 960, 1080, 480f, 0f, 960f, 1080f)]
    public void AnchorsAndOffsetsPlaceTheRectWhenTheScreenResizes(float minX, float minY, float maxX, float maxY,
        float offMinX, float offMinY, float offMaxX, float offMaxY, int screenW, int screenH,
        float xMin, float yMin, float xMax, float yMax)
    {
        var f = new UiFixture();
        RectTransform rect = UiFactory.CreateRect("element", f.Root);
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.OffsetMin = new Vector2(offMinX, offMinY);
        rect.OffsetMax = new Vector2(offMaxX, offMaxY);

        // The screen changes after the offsets are set, so a rectangle worked out once during
        // setup would be wrong here.
        f.Runtime.Device.SetScreenSize(screenW, screenH);

        Rect world = rect.GetWorldRect();
        Near(xMin, world.XMin);
        Near(yMin, world.YMin);
        Near(xMax, world.XMax);
        Near(yMax, world.YMax);
        // The offsets are canvas units and must come back as they were set, whatever the new
        // scale.
        Near(new Vector2(offMinX, offMinY), rect.OffsetMin);
        Near(new Vector2(offMaxX, offMaxY), rect.OffsetMax);
    }

    [Fact]
    public void OffsetsSizeDeltaAndAnchoredPositionDescribeOneRect()
    {
        var f = new UiFixture();
        RectTransform rect = UiFactory.CreateRect("element", f.Root);
        // With the pivot in the top-left corner, AnchoredPosition names that corner. The box then
        // runs from 30 to 230 across and from -90 to -10 in height.
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(200f, 80f);
        rect.AnchoredPosition = new Vector2(30f, -10f);

        Near(new Vector2(30f, -90f), rect.OffsetMin);
        Near(new Vector2(230f, -10f), rect.OffsetMax);
        // Rect is measured from the pivot, so it reaches from -80 up to 0.
        Assert.Equal(new Rect(0f, -80f, 200f, 80f), rect.Rect);

        // Moving one edge keeps the other where it was.
        rect.OffsetMax = new Vector2(330f, -10f);
        Near(new Vector2(30f, -90f), rect.OffsetMin);
        // The width grows to 330 - 30 = 300. The pivot lies on the left edge, which did not move,
        // so the anchored position stays too.
        Near(new Vector2(300f, 80f), rect.SizeDelta);
        Near(new Vector2(30f, -10f), rect.AnchoredPosition);
    }

    [Fact]
    public void ChildRectsFollowWhenTheParentsRectChanges()
    {
        var f = new UiFixture();
        RectTransform parent = UiFactory.CreateRect("parent", f.Root);
        parent.SizeDelta = new Vector2(400f, 200f);
        RectTransform child = UiFactory.CreateRect("child", parent);
        child.Stretch(10f, 10f, 10f, 10f);
        RectTransform grandchild = UiFactory.CreateRect("grandchild", child);
        grandchild.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f));
        // The pivot is the top-right corner as well, so the centre of this box lies 10 in from the
        // corner on both axes, at (280, 130) from the parent's centre.
        grandchild.SizeDelta = new Vector2(20f, 20f);

        // Only the outermost rectangle is changed; the new size has to reach the child and,
        // through it, the grandchild.
        parent.SizeDelta = new Vector2(600f, 300f);

        // Margins of 10 on all sides take 20 off each dimension: 600 and 300 become 580 and 280.
        Assert.Equal(new Vector2(580f, 280f), child.Rect.Size);
        // The grandchild's 20 x 20 box stays in the child's top-right corner, at (290, 140) from the parent's centre.
        Near(new Vector2(280f, 130f), Center(grandchild.GetWorldRect()) - Center(parent.GetWorldRect()));
    }

    [Fact]
    public void WorldCornersRunClockwiseFromTheBottomLeftInScreenPixels()
    {
        var f = new UiFixture(3840, 2160);
        RectTransform rect = UiFactory.CreateRect("element", f.Root);
        rect.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rect.SizeDelta = new Vector2(100f, 50f);
        rect.AnchoredPosition = new Vector2(10f, 20f);

        // The caller supplies the room for the four corners.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);

        // The position (10, 20) and the size 100 x 50 both double, so the box starts at (20, 40)
        // and is 200 x 100 pixels. The order is bottom left, top left, top right, bottom right.
        Assert.Equal(new Vector3(20f, 40f, 0f), corners[0]);
        Assert.Equal(new Vector3(20f, 140f, 0f), corners[1]);
        Assert.Equal(new Vector3(220f, 140f, 0f), corners[2]);
        Assert.Equal(new Vector3(220f, 40f, 0f), corners[3]);
    }

    [Fact]
    public void WritingTheLocalPositionMovesTheAnchoredPosition()
    {
        var f = new UiFixture();
        RectTransform rect = UiFactory.CreateRect("element", f.Root);
        rect.AnchoredPosition = new Vector2(5f, 5f);

        rect.LocalPosition = new Vector3(50f, -20f, 0f);

        Near(new Vector2(50f, -20f), rect.AnchoredPosition);
        // The resize makes the layout run again, and the position written before must survive
        // that.
        rect.SizeDelta = new Vector2(10f, 10f);
        Assert.Equal(new Vector3(50f, -20f, 0f), rect.LocalPosition);
    }

    [Fact]
    public void ReparentedAndCopiedElementsAreLaidOutInTheirNewParent()
    {
        var f = new UiFixture();
        RectTransform small = UiFactory.CreateRect("small", f.Root);
        small.SizeDelta = new Vector2(100f, 100f);
        RectTransform large = UiFactory.CreateRect("large", f.Root);
        large.SizeDelta = new Vector2(500f, 300f);
        RectTransform child = UiFactory.CreateRect("child", small);
        // Stretched without margins, the child takes exactly its parent's size, which shows which
        // parent it was laid out in.
        child.Stretch();

        child.SetParent(large, worldPositionStays: false);
        Assert.Equal(new Vector2(500f, 300f), child.Rect.Size);

        // The copy goes under the small parent and takes its size, while the child it was copied
        // from must keep the large one's.
        SceneObject copy = SceneObject.Instantiate(child.SceneObject, small);
        Assert.Equal(new Vector2(100f, 100f), ((RectTransform)copy.Transform).Rect.Size);
        Assert.Equal(new Vector2(500f, 300f), child.Rect.Size);
    }

    private static Vector2 Center(Rect r) => r.Center;
}
