/*
 * Checks the pixels that SpriteFactory generates, using geometry instead of stored images. Theory
 * data pairs each shape with its exact area and edge length, and the tests compare summed alpha
 * and the number of partly covered pixels with those figures. Other tests sample single pixels
 * through Alpha to check outlines, shadows and gradients, and the last one checks that sprites are
 * reused per set of parameters.
 */
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class SpriteFactoryTests
{
    // shape, area, length of its edges (in pixels)
    public static TheoryData<string, Func<Sprite>, double, double> Shapes => new()
    {
        { "circle", () => SpriteFactory.Circle(64), Math.PI * 32 * 32, 2 * Math.PI * 32 },
        { "ring", () => SpriteFactory.Ring(80, 6f), Math.PI * (40 * 40 - 34 * 34), 2 * Math.PI * (40 + 34) },
        { "rounded box", () => SpriteFactory.RoundedBox(120, 50, 10f), 120 * 50 - (4 - Math.PI) * 10 * 10, 2 * (120 + 50) - (8 - 2 * Math.PI) * 10 },
        { "capsule", () => SpriteFactory.Capsule(40, 100), 40 * 60 + Math.PI * 20 * 20, 2 * 60 + 2 * Math.PI * 20 },
    };

    /// <summary>
    /// Pixels are stored row by row from the top, so the index is row times width plus column.
    /// </summary>
    private static byte Alpha(Sprite s, int column, int row) => s.Pixels[row * s.Width + column].A;

    /// <summary>
    /// The allowed error grows with the edge, since only edge pixels can be off. For the 64-pixel
    /// circle the area is about 3217 and the edge about 201, so the sum may differ by about 4
    /// pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapeCoverageAddsUpToItsArea(string shape, Func<Sprite> make, double area, double edge)
    {
        Sprite sprite = make();
        // An opaque pixel counts as 1 and a half-covered one as about 0.5, so the sum is the area
        // in pixels.
        double covered = sprite.Pixels.Sum(p => p.A / 255.0);
        Assert.True(Math.Abs(covered - area) < edge * 0.02, $"{shape}: {covered:F1} pixels covered, area {area:F1}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapeIsClearInItsCornerAndSoftOnlyAlongItsEdge(string shape, Func<Sprite> make, double area, double edge)
    {
        Sprite sprite = make();
        Assert.Equal(0, Alpha(sprite, 0, 0));
        // Curves leave partly covered pixels; edges on pixel boundaries need none.
        int partial = sprite.Pixels.Count(p => p.A is > 0 and < 255);
        // The lower bound proves there is smoothing at all, the upper one that it stays a thin
        // line: at most about 321 pixels for the 64-pixel circle.
        Assert.True(partial > 0 && partial < edge * 1.6, $"{shape}: {partial} anti-aliased pixels along {edge:F0} pixels of edge, covering {area:F0}");
        // Clear pixels must be white too, so the shape lives in alpha alone and the colour
        // channels never darken at the edge.
        Assert.All(sprite.Pixels, p => Assert.Equal(new Color(255, 255, 255), new Color(p.R, p.G, p.B)));
    }

    [Fact]
    public void FilledShapesAreOpaqueInTheMiddleAndRingsHollow()
    {
        Assert.Equal(255, Alpha(SpriteFactory.Circle(64), 32, 32));
        // Row 5 lies in the round cap: its pixel centre is 14.5 from the cap's centre at 20,
        // inside the radius of 20.
        Assert.Equal(255, Alpha(SpriteFactory.Capsule(40, 100), 20, 5));
        Sprite ring = SpriteFactory.Ring(80, 6f);
        Assert.Equal(0, Alpha(ring, 40, 40));
        // The ring's band runs from radius 34 to 40. The centre of column 2 is 37.5 from the
        // middle, well inside it.
        Assert.Equal(255, Alpha(ring, 2, 40));
    }

    /// <summary>
    /// Both sprites of a pair must have the same size and radius, because their alpha is compared
    /// pixel by pixel. The outline is 4 pixels wide in each pair.
    /// </summary>
    public static TheoryData<string, Func<Sprite>, Func<Sprite>> OutlinedShapes => new()
    {
        { "circle", () => SpriteFactory.Circle(64), () => SpriteFactory.OutlinedCircle(64, 4f, s_rim) },
        { "rounded box", () => SpriteFactory.RoundedBox(120, 50, 10f), () => SpriteFactory.OutlinedRoundedBox(120, 50, 10f, 4f, s_rim) },
        { "capsule", () => SpriteFactory.Capsule(40, 100), () => SpriteFactory.OutlinedCapsule(40, 100, 4f, s_rim) },
    };

    /// <summary>
    /// Differs from white in all three channels, so a rim pixel cannot be mistaken for fill.
    /// </summary>
    private static readonly Color s_rim = new(80, 68, 72);

    [Theory]
    [MemberData(nameof(OutlinedShapes))]
    public void OutlinedShapeCoversThePlainShapeWithARimAroundAWhiteFill(string shape, Func<Sprite> plain, Func<Sprite> outlined)
    {
        Sprite filled = plain(), inked = outlined();
        // Equal alpha everywhere means the outline is drawn inside the shape and does not enlarge
        // it.
        Assert.Equal(filled.Pixels.Select(p => p.A), inked.Pixels.Select(p => p.A));
        int middleRow = inked.Height / 2, middleColumn = inked.Width / 2;
        Assert.Equal(new Color(255, 255, 255, 255), inked.Pixels[middleRow * inked.Width + middleColumn]);
        // Two pixels in from the left edge on the middle row lie in the rim; the fill starts after four.
        Color rim = inked.Pixels[middleRow * inked.Width + 2];
        Assert.Equal((s_rim.R, s_rim.G, s_rim.B, (byte)255), (rim.R, rim.G, rim.B, rim.A));
        // Column 5 leaves column 4 free for blending between rim and fill, so pure white can be
        // demanded here.
        Color fill = inked.Pixels[middleRow * inked.Width + 5];
        Assert.True(fill.R == 255 && fill.G == 255 && fill.B == 255, $"{shape}: {fill} just inside the rim");
    }

    [Fact]
    public void ShadowFadesFromOpaqueCentreToClearEdge()
    {
        Sprite shadow = SpriteFactory.ShadowEllipse(100, 40, softness: 0.5f);
        Assert.Equal(255, Alpha(shadow, 50, 20));
        Assert.Equal(0, Alpha(shadow, 0, 20));
        byte previous = 255;
        for (int column = 50; column < 100; column++)
        {
            byte a = Alpha(shadow, column, 20);
            Assert.True(a <= previous, $"alpha rises at column {column}");
            previous = a;
        }
        // The centre of column 87 is 37.5 from the middle, three quarters of the 50-pixel half
        // width. With softness 0.5 the fade covers the outer half, so this is its midpoint and
        // alpha should be near 127.
        Assert.InRange(Alpha(shadow, 87, 20), 100, 155);
    }

    [Fact]
    public void GradientsRunBetweenTheirEndColours()
    {
        Sprite vertical = SpriteFactory.VerticalGradient(2, 256, Color.Black, Color.White);
        Assert.True(vertical.Pixels[^1].R < 2, "bottom row is the bottom colour");
        Assert.True(vertical.Pixels[0].R > 253, "top row is the top colour");
        // The sprite is 2 pixels wide, so index 128 * 2 is the first pixel of row 128, halfway
        // down and therefore mid grey.
        Assert.InRange(vertical.Pixels[128 * 2].R, 125, 130);
        Sprite horizontal = SpriteFactory.HorizontalGradient(100, 1, Color.Red, Color.Blue);
        Assert.True(horizontal.Pixels[0].R > 250 && horizontal.Pixels[99].B > 250);
    }

    [Fact]
    public void SpritesAreMadeOncePerParametersAndSizedByPixelsPerUnit()
    {
        // Equal arguments must return the same instance. Each NotSame pair below changes a single
        // argument, so leaving that argument out of the lookup key would return the wrong sprite.
        Assert.Same(SpriteFactory.Circle(30), SpriteFactory.Circle(30));
        Assert.NotSame(SpriteFactory.Circle(30), SpriteFactory.Circle(30, pixelsPerUnit: 60f));
        Assert.NotSame(SpriteFactory.RoundedBox(30, 30, 4f), SpriteFactory.RoundedBox(30, 30, 5f));
        Assert.NotSame(SpriteFactory.OutlinedCircle(30, 2f, Color.Black), SpriteFactory.OutlinedCircle(30, 3f, Color.Black));
        Assert.NotSame(SpriteFactory.OutlinedCircle(30, 2f, Color.Black), SpriteFactory.OutlinedCircle(30, 2f, Color.Gray));
        // 30 pixels at 60 pixels per unit make 0.5 world units.
        Assert.Equal(new Vector2(0.5f, 0.5f), SpriteFactory.Circle(30, pixelsPerUnit: 60f).WorldSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteFactory.Circle(0));
    }
}
