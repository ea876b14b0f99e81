namespace Game;

public static class IEnumerableExtensions
{
    /// <summary>A lazy random permutation of a copy of <paramref name="source"/>; the source is left as it is.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new List<T>(source).ShuffleModifying();
    }

    /// <summary>The element with the greatest key; ties keep the earliest. Empty gives the default.</summary>
    public static T? MaxBy<T, TKey>(this IEnumerable<T> source, Func<T, TKey> keySelector) where TKey : IComparable<TKey> =>
        BestBy(source, keySelector, preferGreater: true);

    /// <summary>The element with the smallest key; ties keep the earliest. Empty gives the default.</summary>
    public static T? MinBy<T, TKey>(this IEnumerable<T> source, Func<T, TKey> keySelector) where TKey : IComparable<TKey> =>
        BestBy(source, keySelector, preferGreater: false);

    private static T? BestBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> keySelector, bool preferGreater)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keySelector);
        using IEnumerator<T> reader = source.GetEnumerator();
        if (!reader.MoveNext()) return default;

        Comparer<TKey> comparer = Comparer<TKey>.Default;
        T best = reader.Current;
        TKey bestKey = keySelector(best);
        while (reader.MoveNext())
        {
            T element = reader.Current;
            TKey key = keySelector(element);
            int order = comparer.Compare(key, bestKey);
            if (preferGreater ? order <= 0 : order >= 0) continue;
            best = element;
            bestKey = key;
        }
        return best;
    }
}
