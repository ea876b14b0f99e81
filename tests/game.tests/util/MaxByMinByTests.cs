/*
 * Pins down the tie, empty and cleanup behaviour of MaxBy and MinBy. Items tags each key with its
 * position, so tests can see which of several equal keys won, and TrackedSequence records whether
 * its enumerator was released.
 */
using System.Collections;

namespace Game.Tests;

public sealed class MaxByMinByTests
{
    /// <summary>
    /// Keys 3, 5, 5, 1 become "#0" to "#3"; the greatest key, 5, is held by both "#1" and "#2", and
    /// "#1" must be returned.
    /// </summary>
    private static (int Key, string Id)[] Items(params int[] keys) => keys.Select((k, i) => (k, "#" + i)).ToArray();

    [Theory]
    [InlineData(new[] { 3, 5, 5, 1 }, "#1")]
    [InlineData(new[] { 9 }, "#0")]
    [InlineData(new[] { 1, 2, 3, 7 }, "#3")]
    public void MaxByReturnsEarliestElementWithGreatestKey(int[] keys, string expected) =>
        Assert.Equal(expected, Items(keys).MaxBy(x => x.Key).Id);

    [Theory]
    [InlineData(new[] { 2, 1, 1 }, "#1")]
    [InlineData(new[] { 4, 4 }, "#0")]
    [InlineData(new[] { 5, 6, -2 }, "#2")]
    public void MinByReturnsEarliestElementWithSmallestKey(int[] keys, string expected) =>
        Assert.Equal(expected, Items(keys).MinBy(x => x.Key).Id);

    [Fact]
    public void EmptySequenceGivesNone()
    {
        Assert.Null(Array.Empty<string>().MaxBy(s => s.Length));
        Assert.Null(Array.Empty<string>().MinBy(s => s.Length));
    }

    /// <summary>
    /// Four elements mean four calls, so the best key so far has to be remembered rather than
    /// computed again for each comparison.
    /// </summary>
    [Fact]
    public void KeyIsComputedOncePerElement()
    {
        int calls = 0;
        new[] { 4, 8, 1, 6 }.MaxBy(x => { calls++; return x; });
        Assert.Equal(4, calls);
    }

    [Fact]
    public void ReaderIsReleasedWhenKeyFunctionFails()
    {
        var source = new TrackedSequence([1, 2, 3]);

        // The key function throws on the second of three items, so the sequence is never read to
        // its end and only disposing the enumerator can set Released.
        Assert.Throws<InvalidOperationException>(() => source.MinBy<int, int>(x => x == 2 ? throw new InvalidOperationException() : x));
        Assert.True(source.Released);
    }

    private sealed class TrackedSequence(int[] items) : IEnumerable<int>
    {
        public bool Released { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                foreach (int item in items) yield return item;
            }
            finally
            {
                // Runs when the items run out or when the enumerator is disposed part way through.
                Released = true;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
