/*
 * These tests pin down the value type that carries the four side offsets: its text form, its
 * validity check, its tolerant equality and its arithmetic. They build values directly and need no
 * runtime or fixture.
 */
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace SafeArea.Tests;

public class SafeAreaOffsetsTests
{
    [Fact]
    public void TextListsTheFourSidesInOrderWithoutAClosingParenthesis() =>
        Assert.Equal("(left: 1 right: 2 bottom: 3 top: 4", new SafeAreaOffsets(1, 2, 3, 4).ToString());

    [Theory]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(0f, float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, float.NaN, 0f)]
    [InlineData(0f, 0f, 0f, float.NaN)]
    public void AnyNaNSideMakesTheOffsetsInvalid(float left, float right, float bottom, float top)
    {
        Assert.False(new SafeAreaOffsets(left, right, bottom, top).IsValid());
        // Only NaN invalidates: infinite, negative and huge sides still pass.
        Assert.True(new SafeAreaOffsets(0f, float.PositiveInfinity, -3f, 1e30f).IsValid());
    }

    [Fact]
    public void EqualityToleratesFloatNoiseButNotARealDifference()
    {
        var a = new SafeAreaOffsets(100f, 0f, 80f, 44f);
        // The first pair differs by about 0.00001 at a magnitude of 100 and counts as equal; the
        // second differs by 0.01 and must not.
        Assert.True(SafeAreaOffsets.Equals(a, new SafeAreaOffsets(100.00001f, 0f, 80f, 44f)));
        Assert.False(SafeAreaOffsets.Equals(a, new SafeAreaOffsets(100f, 0f, 80f, 44.01f)));
    }

    [Fact]
    public void ScalingUsesXForLeftAndRightAndYForBottomAndTop()
    {
        var offsets = new SafeAreaOffsets(10f, 20f, 30f, 40f);
        AssertSides(new SafeAreaOffsets(20f, 40f, 15f, 20f), offsets * new Vector2(2f, 0.5f));
        AssertSides(new SafeAreaOffsets(5f, 10f, 60f, 80f), offsets / new Vector2(2f, 0.5f));
        AssertSides(new SafeAreaOffsets(11f, 22f, 33f, 44f), offsets + new SafeAreaOffsets(1f, 2f, 3f, 4f));
        AssertSides(new SafeAreaOffsets(9f, 18f, 27f, 36f), offsets - new SafeAreaOffsets(1f, 2f, 3f, 4f));
    }

    /// <summary>
    /// Compares the fields one by one and exactly, so the tolerance of SafeAreaOffsets.Equals
    /// cannot hide a small arithmetic error.
    /// </summary>
    private static void AssertSides(SafeAreaOffsets expected, SafeAreaOffsets actual) =>
        Assert.Equal((expected.left, expected.right, expected.bottom, expected.top), (actual.left, actual.right, actual.bottom, actual.top));
}
