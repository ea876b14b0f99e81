using Engine.Core;

namespace Game;

/// <summary>Values drawn at random in proportion to their weights.</summary>
public sealed class WeightedRandomBag<T>
{
    private const double MinimumWeight = 0.0001;

    public sealed class Entry(double accumulatedWeight, T value)
    {
        /// <summary>The bag's running total right after this entry was added, its own weight included.</summary>
        public double accumulatedWeight = accumulatedWeight;
        public T value = value;
    }

    private readonly List<Entry> m_entries = new();
    private double m_accumulatedWeight;

    /// <summary>Adds a value; a weight below 0.0001 is ignored.</summary>
    public void Add(T value, double weight)
    {
        if (weight < MinimumWeight) return;
        m_accumulatedWeight += weight;
        m_entries.Add(new Entry(m_accumulatedWeight, value));
    }

    /// <summary>A value chosen in proportion to its weight; the default for an empty bag.</summary>
    public T? GetRandom() => Pick(Runtime.Current.Random.Value);

    /// <summary>The value the draw <paramref name="u"/> in [0, 1] selects.</summary>
    internal T? Pick(float u)
    {
        double threshold = m_accumulatedWeight * u;
        foreach (Entry entry in m_entries)
        {
            if (entry.accumulatedWeight >= threshold) return entry.value;
        }
        return default;
    }
}
