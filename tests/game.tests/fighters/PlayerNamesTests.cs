/*
 * Checks the nickname pool and the two ways of drawing from it: one name at a time, where repeats
 * can occur, and a batch whose names are distinct. The constructor starts the test runtime before
 * each test. The drawing tests copy the pool first and compare it afterwards, so a draw that
 * reordered or shortened it would fail.
 */
using System.Text.RegularExpressions;

namespace Game.Tests;

public sealed class PlayerNamesTests
{
    public PlayerNamesTests() => TestRuntime.Start(3);

    [Fact]
    public void PoolHolds419DistinctNicknamesOfTheAuthoredForm()
    {
        Assert.Equal(419, PlayerNames.All.Count);
        Assert.Equal(419, PlayerNames.All.Distinct().Count());
        Assert.All(PlayerNames.All, name => Assert.Matches(new Regex("^[A-Z0-9 _-]{3,11}$"), name));
    }

    [Fact]
    public void RandomNamesComeFromThePoolAndLeaveItUnchanged()
    {
        List<string> before = PlayerNames.All.ToList();
        var drawn = new HashSet<string>();
        // With uniform draws, 2000 tries over 419 names reach about 415 of them, so the bound of
        // 300 below leaves wide slack.
        for (int i = 0; i < 2000; i++) drawn.Add(PlayerNames.GetRandomName());

        Assert.Subset(before.ToHashSet(), drawn);
        Assert.True(drawn.Count > 300);
        Assert.Equal(before, PlayerNames.All);
    }

    [Fact]
    public void EveryNameTheLastIncludedCanBeDrawn()
    {
        var drawn = new HashSet<string>();
        // Stops once each name has turned up, after some 2800 uniform draws on average; the cap
        // ends the loop if a name can't be reached.
        for (int i = 0; i < 20000 && drawn.Count < PlayerNames.All.Count; i++) drawn.Add(PlayerNames.GetRandomName());

        Assert.Contains(PlayerNames.All[^1], drawn);
        Assert.Contains(PlayerNames.All[0], drawn);
        Assert.Equal(PlayerNames.All.ToHashSet(), drawn);
    }

    /// <summary>
    /// A count above the pool is capped, so 500 gives 419; zero and negative counts give an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(419, 419)]
    [InlineData(500, 419)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void RandomNamesAreDistinctAndAtMostThePool(int count, int expected)
    {
        List<string> before = PlayerNames.All.ToList();
        List<string> names = PlayerNames.GetRandomNames(count);

        Assert.Equal(expected, names.Count);
        Assert.Equal(expected, names.Distinct().Count());
        Assert.Subset(before.ToHashSet(), names.ToHashSet());
        Assert.Equal(before, PlayerNames.All);
    }

    [Fact]
    public void WholePoolDrawnComesOutShuffled() =>
        Assert.NotEqual(PlayerNames.All, PlayerNames.GetRandomNames(419));
}
