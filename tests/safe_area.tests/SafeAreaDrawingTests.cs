/*
 * Checks the safe area drawing helpers by reading back the lines they queue. A fixture is created
 * before each drawing call, and DrawnLines or QueuedLineCount then shows what was emitted. The
 * tests cover the outlines, the hatching between screen and safe area, the number of hatch steps,
 * the clipping of a segment to a rectangle, and the generated names.
 */
using Engine.Core;
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace SafeArea.Tests;

public class SafeAreaDrawingTests
{
    [Fact]
    public void RectOutlineIsFourLinesAroundTheRectangle()
    {
        var f = new SafeAreaFixture();
        Utils.DrawRect(new Rect(10, 20, 100, 50));
        // The order and direction of the lines matter here: each starts where the one before
        // ended. The far corner is (10 + 100, 20 + 50) = (110, 70).
        Assert.Equal(new[]
        {
            (new Vector2(10, 20), new Vector2(110, 20)),
            (new Vector2(110, 20), new Vector2(110, 70)),
            (new Vector2(110, 70), new Vector2(10, 70)),
            (new Vector2(10, 70), new Vector2(10, 20)),
        }, f.DrawnLines().Select(l => (l.A, l.B)));
    }

    [Fact]
    public void SafeAreaEqualToTheScreenDrawsBothOutlinesAndNoHatching()
    {
        var f = new SafeAreaFixture();
        var screen = new Rect(0, 0, 1280, 720);
        Utils.DrawSafeAreaWithBorders(screen, screen);

        List<(Vector2 A, Vector2 B, Color Color)> lines = f.DrawnLines();
        // Four red lines for the screen come first, then four green ones for the safe area. With
        // no border between them, a single hatch line would break the count.
        Assert.Equal(8, lines.Count);
        Assert.All(lines.Take(4), l => Assert.Equal(Color.Red, l.Color));
        Assert.All(lines.Skip(4), l => Assert.Equal(new Color(0, 255, 0), l.Color));
    }

    [Fact]
    public void HatchingCoversTheBorderInHalfRedAndLeavesTheSafeAreaOut()
    {
        var f = new SafeAreaFixture();
        var screen = new Rect(0, 0, 1280, 720);
        var safe = new Rect(120, 0, 1160, 660);
        Utils.DrawSafeAreaWithBorders(screen, safe);

        // The outlines are opaque, so a lower alpha picks out the hatching alone.
        List<(Vector2 A, Vector2 B, Color Color)> hatch = f.DrawnLines().Where(l => l.Color.A < 255).ToList();
        Assert.True(hatch.Count > 50, $"{hatch.Count} hatch lines");
        Assert.All(hatch, l =>
        {
            Assert.Equal(new Color(1f, 0f, 0f, 0.5f), l.Color);
            // A unit vector at 45 degrees has X = 1/√2, so the product is 1 only for lines that
            // slant at that angle and run towards greater X.
            Assert.Equal(1f, Vector2.Normalize(l.B - l.A).X * MathF.Sqrt(2f), 3);
            Vector2 middle = (l.A + l.B) * 0.5f;
            Assert.True(screen.Contains(middle), $"{middle} off screen");
            // Half a unit of tolerance on each side lets a line's middle lie on the edge of the
            // safe area, which here spans X 120 to 1280 and Y 0 to 660.
            Assert.False(middle.X > safe.XMin + 0.5f && middle.X < safe.XMax - 0.5f && middle.Y > safe.YMin + 0.5f && middle.Y < safe.YMax - 0.5f, $"{middle} inside the safe area");
        });
    }

    /// <summary>
    /// The expected counts fit 1000 / (border / 3), held between 100 and 500: a border of 10 gives
    /// 300, 3 would give 1000 and is cut to 500, and 60 would give 50 and is raised to 100.
    /// </summary>
    [Theory]
    [InlineData(3f, 500)]
    [InlineData(60f, 100)]
    [InlineData(30f, 100)]
    [InlineData(10f, 300)]
    public void HatchStepsAreAThirdOfTheMeanBorderClampedToOneToFiveHundred(float border, int steps)
    {
        var f = new SafeAreaFixture();
        var screen = new Rect(0, 0, 1000, 1000);
        // A safe area around the whole screen: every line lies inside it and is drawn as its two (empty) outer parts.
        var around = new Rect(-border, -border, 1000 + 2 * border, 1000 + 2 * border);
        Utils.DrawSafeAreaGrid(screen, around, 0f);
        // Each step queues two parts, one on either side of the safe area, even when both are
        // empty.
        Assert.Equal(2 * steps, f.QueuedLineCount);
    }

    [Theory]
    [InlineData(-1f, 5f, 11f, 5f, true, 0f, 5f, 10f, 5f)]
    [InlineData(-1f, 12f, 11f, 12f, false, -1f, 12f, 11f, 12f)]
    [InlineData(-3f, -5f, -3f, 15f, false, -3f, -5f, -3f, 15f)]
    [InlineData(2f, 3f, 4f, 6f, true, 2f, 3f, 4f, 6f)]
    [InlineData(5f, -5f, 5f, 15f, true, 5f, 0f, 5f, 10f)]
    [InlineData(-5f, 5f, 5f, 15f, true, 0f, 10f, 0f, 10f)]
    [InlineData(11f, 5f, 20f, 5f, false, 11f, 5f, 20f, 5f)]
    public void LineCollisionClipsTheSegmentToTheRectangle(float ax, float ay, float bx, float by, bool hit, float ex, float ey, float fx, float fy)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        // The ends are clipped in place on a hit and left untouched on a miss. The segment from
        // (-5, 5) to (5, 15) only touches the corner, so it counts as a hit and both ends become
        // (0, 10).
        Assert.Equal(hit, Utils.LineCollision(new Rect(0, 0, 10, 10), ref a, ref b));
        Assert.Equal((new Vector2(ex, ey), new Vector2(fx, fy)), (a, b));
    }

    /// <summary>
    /// With no active side the name stays bare, without empty brackets; otherwise the order is
    /// left, right, bottom, top.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "Safe Area")]
    [InlineData(true, false, false, true, "Safe Area (left, top)")]
    [InlineData(true, true, true, true, "Safe Area (left, right, bottom, top)")]
    [InlineData(false, false, true, false, "Safe Area (bottom)")]
    public void GeneratedNameListsTheActiveSidesInOrder(bool left, bool right, bool bottom, bool top, string expected) =>
        Assert.Equal(expected, Utils.GenerateName("Safe Area", left, right, bottom, top));
}
