/*
 * Tests random picks from lists, using a runtime started with a fixed seed so that the draws
 * repeat from run to run.
 */
namespace Game.Tests;

public sealed class ListPickTests
{
    public ListPickTests() => TestRuntime.Start(5);

    [Fact]
    public void TakeRandomOfEmptyListIsNone()
    {
        Assert.Null(new List<string>().TakeRandom());
        // For value types "none" is the default, so an empty list looks the same as a picked 0.
        Assert.Equal(0, new List<int>().TakeRandom());
    }

    [Fact]
    public void RandomPicksCoverEveryIndexAndNothingElse()
    {
        string[] items = ["a", "b", "c", "d"];
        var indices = new HashSet<int>();
        var picks = new HashSet<string>();
        // With four items, 400 draws make missing any one of them practically impossible.
        for (int i = 0; i < 400; i++)
        {
            indices.Add(items.GetRandomIndex());
            picks.Add(items.TakeRandom()!);
        }

        Assert.Equal([0, 1, 2, 3], indices.Order());
        Assert.Equal(items, picks.Order());
    }
}
