/*
 * Checks the order, side effects and fairness of Shuffle, which leaves its source alone, and
 * ShuffleModifying, which reorders the list it is given. Both draw from the ambient runtime, which
 * the constructor starts afresh with a fixed seed before each test, so results repeat. Several
 * tests depend on the shuffle being lazy: swaps happen while the sequence is being read, so how
 * far a reader goes decides what the list looks like afterwards.
 */
using System.Collections;
using Engine.Core;

namespace Game.Tests;

public sealed class ShuffleTests
{
    private const int Seed = 11;

    public ShuffleTests() => TestRuntime.Start(Seed);

    [Fact]
    public void ShuffleOfEmptyYieldsNothingAndOfOneYieldsItOnce()
    {
        Assert.Empty(Array.Empty<int>().Shuffle());
        Assert.Equal([7], new[] { 7 }.Shuffle());
        Assert.Equal([7], new List<int> { 7 }.ShuffleModifying());
    }

    [Fact]
    public void ShuffleYieldsPermutationAndLeavesSourceUnchanged()
    {
        int[] source = Enumerable.Range(0, 20).ToArray();
        List<int> shuffled = source.Shuffle().ToList();

        Assert.Equal(Enumerable.Range(0, 20), source);
        Assert.Equal(Enumerable.Range(0, 20), shuffled.Order());
        Assert.NotEqual(source, shuffled);
    }

    [Fact]
    public void FirstElementIsTheOneAtTheIndexDrawnOverTheWholeList()
    {
        // A second generator with the same seed foretells the runtime's first draw. The list holds
        // 0 to 9 in order, so the element at the drawn index equals the index.
        var expectedDraws = new SharedRandom(Seed);
        int drawn = expectedDraws.Range(0, 10);

        Assert.Equal(drawn, Enumerable.Range(0, 10).Shuffle().First());
    }

    [Fact]
    public void ShuffleModifyingReadToEndLeavesListInYieldedOrderReversed()
    {
        var list = Enumerable.Range(0, 12).ToList();
        List<int> yielded = list.ShuffleModifying().ToList();

        // Each element read is swapped to the end of the part still unread, so of twelve the first
        // one yielded ends at index 11 and the last at index 0.
        yielded.Reverse();
        Assert.Equal(yielded, list);
    }

    [Fact]
    public void ReaderThatStopsEarlySkipsTheSwapOfTheLastElementRead()
    {
        var list = Enumerable.Range(0, 6).ToList();
        list.ShuffleModifying().First();
        // The swap follows the yield, and First never resumes the iterator, so the list is
        // untouched.
        Assert.Equal(Enumerable.Range(0, 6), list);

        List<int> firstTwo = list.ShuffleModifying().Take(2).ToList();
        // Asking for the second element runs the first one's swap into index 5, while the second's
        // own swap stays undone.
        Assert.Equal(firstTwo[0], list[5]);
        Assert.Equal(Enumerable.Range(0, 6), list.Order());
    }

    [Fact]
    public void EveryFreshReadShufflesTheListsCurrentContents()
    {
        var list = Enumerable.Range(0, 8).ToList();
        IEnumerable<int> sequence = list.ShuffleModifying();
        List<int> firstRead = sequence.ToList();
        List<int> secondRead = sequence.ToList();

        Assert.Equal(Enumerable.Range(0, 8), secondRead.Order());
        Assert.NotEqual(firstRead, secondRead);
        secondRead.Reverse();
        Assert.Equal(secondRead, list);
    }

    [Fact]
    public void AllOrdersOfThreeComeOutEquallyOften()
    {
        var counts = new Dictionary<string, int>();
        const int Reads = 6000;
        for (int i = 0; i < Reads; i++)
        {
            string order = string.Concat(new[] { 'a', 'b', 'c' }.Shuffle());
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(6, counts.Count);
        // 6000 reads over 6 orders give 1000 each on average; a spread of 150 leaves room for
        // chance but not for a biased swap.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void RestartingReadInProgressIsNotSupported()
    {
        IEnumerator reader = new List<int> { 1, 2, 3 }.ShuffleModifying().GetEnumerator();
        reader.MoveNext();

        Assert.Throws<NotSupportedException>(reader.Reset);
    }

    [Fact]
    public void MissingSourceFailsAtOnceNamingSource()
    {
        // Nothing enumerates the result, so the null check has to run in the call itself, not in
        // the lazy part.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => ((IEnumerable<int>)null!).Shuffle()).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => ((IList<int>)null!).ShuffleModifying()).ParamName);
    }
}
