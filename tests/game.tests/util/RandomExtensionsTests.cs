/*
 * Pins down how the Random extension helpers turn raw NextDouble draws into flips, ranges and
 * vectors. Exact cases use ScriptedRandom, so the expected value can be worked out by hand from
 * the draw.
 */
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class RandomExtensionsTests
{
    /// <summary>Hands out the given double draws in order.</summary>
    private sealed class ScriptedRandom(params double[] draws) : Random
    {
        private int m_next;

        /// <summary>
        /// A draw past the end of the script throws, so a helper that draws more often than
        /// scripted fails its test.
        /// </summary>
        public override double NextDouble() => draws[m_next++];
    }

    [Theory]
    [InlineData(0.5, true)]
    [InlineData(0.4999, false)]
    [InlineData(0.0, false)]
    [InlineData(0.9, true)]
    public void CoinFlipIsTrueFromHalfUp(double draw, bool expected) =>
        Assert.Equal(expected, new ScriptedRandom(draw).NextCoinFlip());

    [Fact]
    public void RangeAndFloatScaleOneDraw()
    {
        Assert.Equal(2.5f, new ScriptedRandom(0.25).NextRange(2f, 4f));
        Assert.Equal(0.75f, new ScriptedRandom(0.75).NextFloat());
    }

    [Fact]
    public void CircleVectorIsUniformOverTheSquareNotTheDisc()
    {
        // X takes the first draw and Y the second: -2 + 0.975 * 4 = 1.9 and -2 + 0 * 4 = -2.
        Assert.Equal(new Vector2(1.9f, -2f), new ScriptedRandom(0.975, 0.0).NextCircleVector2(2f));

        var random = new Random(3);
        bool outsideDisc = false;
        for (int i = 0; i < 2000; i++)
        {
            Vector2 p = random.NextCircleVector2(2f);
            Assert.InRange(p.X, -2f, 2f);
            Assert.InRange(p.Y, -2f, 2f);
            // Corners of the square lie up to about 2.83 from the centre, so a length over 2 can
            // only come from outside the disc.
            outsideDisc |= p.Length() > 2f;
        }
        Assert.True(outsideDisc);
    }
}
