/*
 * Covers the small value helpers: rotating a vector by degrees, replacing single components,
 * setting a colour's alpha from a 0 to 1 float, and testing a bit in a layer mask.
 */
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SmallHelpersTests
{
    [Theory]
    [InlineData(1, 0, 90, 0, 1)]
    [InlineData(1, 0, -90, 0, -1)]
    [InlineData(0, 2, 180, 0, -2)]
    [InlineData(1, 1, 0, 1, 1)]
    public void RotateTurnsCounterClockwiseByDegrees(float x, float y, float degrees, float expectedX, float expectedY)
    {
        // Called as a static: MonoGame's own Vector2.Rotate(radians) instance method hides the extension syntax.
        Vector2 turned = VectorExtensions.Rotate(new Vector2(x, y), degrees);
        // Sine and cosine of a right angle are not exact in floating point, so the components are
        // compared to five decimals.
        Assert.Equal(expectedX, turned.X, 5);
        Assert.Equal(expectedY, turned.Y, 5);
    }

    [Fact]
    public void VectorComponentsAreReplacedOneAtATime()
    {
        var v3 = new Vector3(1, 2, 3);
        var v2 = new Vector2(1, 2);

        Assert.Equal(new Vector2(1, 2), v3.XY());
        Assert.Equal(new Vector3(9, 2, 3), v3.WithX(9));
        Assert.Equal(new Vector3(1, 9, 3), v3.WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), v3.WithZ(9));
        Assert.Equal(new Vector2(9, 2), v2.WithX(9));
        Assert.Equal(new Vector2(1, 9), v2.WithY(9));
        // On a Vector2 there is no Z to replace, so WithZ gives a Vector3 that keeps X and Y.
        Assert.Equal(new Vector3(1, 2, 9), v2.WithZ(9));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(1f, 255)]
    [InlineData(1.5f, 255)]
    public void WithAlphaReplacesOnlyAlpha(float alpha, int expectedA)
    {
        // Alpha scales to a byte: 0.5 * 255 = 127.5 comes out as 128, and 1.5 stops at 255 instead
        // of wrapping round.
        Color faded = new Color(10, 20, 30, 200).WithAlpha(alpha);
        Assert.Equal(new Color(10, 20, 30, expectedA), faded);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(31, false)]
    public void ContainsLayerReadsOneBitOfTheMask(int layer, bool expected) =>
        Assert.Equal(expected, 0b1010.ContainsLayer(layer));

    /// <summary>
    /// Bit 31 is the sign bit, so the masked value is negative; a check for greater than zero would
    /// miss this layer.
    /// </summary>
    [Fact]
    public void ContainsLayerReadsTheTopBit() => Assert.True(int.MinValue.ContainsLayer(31));
}
