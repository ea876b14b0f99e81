/*
 * Draws from two generators with the same seed in step, checking that they agree and that integer
 * ranges include the lower end but not the upper.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class SharedRandomTests
{
    [Fact]
    public void SameSeedGivesSameDrawsAndRangesHoldTheirEnds()
    {
        var a = new SharedRandom(7);
        var b = new SharedRandom(7);
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int x = a.Range(3, 6);
            Assert.Equal(x, b.Range(3, 6));
            ints.Add(x);
            float v = a.Value;
            Assert.Equal(v, b.Value);
            Assert.InRange(v, 0f, 1f);
        }
        Assert.Equal(new[] { 3, 4, 5 }, ints.Order());
        // Equal ends do not throw; they give that value.
        Assert.Equal(4, a.Range(4, 4));
    }
}
