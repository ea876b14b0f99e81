namespace Engine.Core;

/// <summary>
/// How long the frames of a run took, as a histogram of 0.05 ms buckets (the last bucket holds everything
/// from 500 ms up), so that any number of frames is kept without allocating; percentiles are read from it.
/// </summary>
public sealed class FrameTimes : ISubsystem<FrameTimes>
{
    private const double BucketMs = 0.05;
    private const int Buckets = 10_000;

    private readonly int[] m_counts = new int[Buckets];

    public static FrameTimes Create(Runtime runtime) => new();

    internal FrameTimes()
    {
    }

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        int bucket = (int)Math.Clamp(milliseconds / BucketMs, 0, Buckets - 1);
        m_counts[bucket]++;
        Count++;
    }

    /// <summary>The frame time that <paramref name="fraction"/> of the frames did not exceed (upper edge of its bucket); 0 without frames.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long needed = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += m_counts[i];
            if (seen >= Math.Max(needed, 1)) return (i + 1) * BucketMs;
        }
        return Buckets * BucketMs;
    }
}
