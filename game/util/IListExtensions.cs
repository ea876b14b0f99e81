using Engine.Core;

namespace Game;

public static class IListExtensions
{
    /// <summary>A lazy random permutation of <paramref name="source"/> itself, which is permuted in place as it is read.</summary>
    public static IEnumerable<T> ShuffleModifying<T>(this IList<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return ShuffleModifyingInternal(source);
    }

    /// <summary>A uniformly chosen element; the default for an empty list.</summary>
    public static T? TakeRandom<T>(this IList<T> list) =>
        list.Count == 0 ? default : list[Runtime.Current.Random.Range(0, list.Count)];

    /// <summary>A uniformly chosen index; the list must not be empty.</summary>
    public static int GetRandomIndex<T>(this IList<T> list) => Runtime.Current.Random.Range(0, list.Count);

    // Fisher–Yates from the back, handing out each element as soon as its place is drawn. The swap of an
    // element is completed only when the next one is asked for, so a full read leaves the list holding the
    // yielded order reversed. Iterators do not support Reset, as a restarted read in progress must not.
    private static IEnumerable<T> ShuffleModifyingInternal<T>(IList<T> list)
    {
        SharedRandom random = Runtime.Current.Random;
        for (int i = list.Count - 1; ; i--)
        {
            if (i <= 0)
            {
                if (list.Count > 0) yield return list[0];
                yield break;
            }

            int j = random.Range(0, i + 1);
            T chosen = list[j];
            yield return chosen;
            list[j] = list[i];
            list[i] = chosen;
        }
    }
}
