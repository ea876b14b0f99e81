/*
 * Checks that WeightedRandomBag picks entries in proportion to their weights, drops tiny weights
 * and gives null when empty. Pick takes the share directly, while GetRandom draws it from the
 * runtime seeded in the constructor.
 */
namespace Game.Tests;

public sealed class WeightedRandomBagTests
{
    public WeightedRandomBagTests() => TestRuntime.Start(21);

    private static WeightedRandomBag<string> OneAndThree()
    {
        var bag = new WeightedRandomBag<string>();
        bag.Add("light", 1);
        bag.Add("heavy", 3);
        return bag;
    }

    /// <summary>
    /// The weights total 4, so 0.25 gives threshold 1, which light's running total just reaches;
    /// 0.26 gives 1.04 and falls to heavy.
    /// </summary>
    [Theory]
    [InlineData(0f, "light")]
    [InlineData(0.25f, "light")]
    [InlineData(0.26f, "heavy")]
    [InlineData(1f, "heavy")]
    public void DrawSelectsFirstEntryWhoseRunningTotalReachesThreshold(float u, string expected) =>
        Assert.Equal(expected, OneAndThree().Pick(u));

    [Fact]
    public void TinyWeightIsNotStored()
    {
        var bag = new WeightedRandomBag<string>();
        bag.Add("ignored", 0.00009);
        Assert.Null(bag.GetRandom());

        // The smallest weight that is stored: 0.0001 itself counts.
        bag.Add("kept", 0.0001);
        Assert.Equal("kept", bag.Pick(1f));
    }

    [Fact]
    public void EmptyBagGivesNone() => Assert.Null(new WeightedRandomBag<string>().GetRandom());

    [Fact]
    public void DrawsFollowTheWeights()
    {
        WeightedRandomBag<string> bag = OneAndThree();
        int heavy = 0;
        for (int i = 0; i < 4000; i++)
        {
            if (bag.GetRandom() == "heavy") heavy++;
        }
        // Three quarters of 4000 draws is 3000, with 150 allowed either way.
        Assert.InRange(heavy, 2850, 3150);
    }
}
