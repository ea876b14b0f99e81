namespace Engine.Core;

/// <summary>
/// Durations as a histogram of 0.05 ms buckets (the last bucket holds everything from 500 ms up), so that any
/// number of them is kept without allocating; percentiles are read from it.
/// </summary>
public sealed class TimeHistogram
{
    private const double BucketMs = 0.05;
    private const int Buckets = 10_000;

    private readonly int[] m_counts = new int[Buckets];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        m_counts[(int)Math.Clamp(milliseconds / BucketMs, 0, Buckets - 1)]++;
        Count++;
    }

    /// <summary>The duration that <paramref name="fraction"/> of them did not exceed (upper edge of its bucket); 0 when empty.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long needed = Math.Max((long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count), 1);
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += m_counts[i];
            if (seen >= needed) return (i + 1) * BucketMs;
        }
        return Buckets * BucketMs;
    }
}
