using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// How long the frames of a run took, as a histogram of 0.05 ms buckets (the last bucket holds everything
/// from 500 ms up), so that any number of frames is kept without allocating; percentiles are read from it.
/// Also what the frames allocated on the loop's thread and how often the collector ran once the first
/// <see cref="WarmUpFrames"/> (scene loading, first use of caches) were over.
/// </summary>
public sealed class FrameTimes : ISubsystem<FrameTimes>
{
    public const int WarmUpFrames = 10;

    private const double BucketMs = 0.05;
    private const int Buckets = 10_000;

    private readonly int[] m_counts = new int[Buckets];
    private long m_frameStart;
    private long m_allocatedAtFrameStart;
    private int m_collectionsAtWarmUp = -1;

    public static FrameTimes Create(Runtime runtime) => new();

    internal FrameTimes()
    {
    }

    public int Count { get; private set; }

    /// <summary>Managed bytes the frames after the warm-up allocated between their begin and end.</summary>
    public long AllocatedBytesAfterWarmUp { get; private set; }

    /// <summary>Frames after the warm-up that allocated anything.</summary>
    public int AllocatingFramesAfterWarmUp { get; private set; }

    /// <summary>Garbage collections (of any generation) since the warm-up ended, on any thread; 0 before.</summary>
    public int CollectionsAfterWarmUp => m_collectionsAtWarmUp < 0 ? 0 : GC.CollectionCount(0) - m_collectionsAtWarmUp;

    /// <summary>Starts timing a frame; <see cref="EndFrame"/> adds it.</summary>
    public void BeginFrame()
    {
        if (Count == WarmUpFrames && m_collectionsAtWarmUp < 0) m_collectionsAtWarmUp = GC.CollectionCount(0);
        m_allocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        m_frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        double milliseconds = Stopwatch.GetElapsedTime(m_frameStart).TotalMilliseconds;
        Add(milliseconds, GC.GetAllocatedBytesForCurrentThread() - m_allocatedAtFrameStart);
    }

    public void Add(double milliseconds, long allocatedBytes)
    {
        int bucket = (int)Math.Clamp(milliseconds / BucketMs, 0, Buckets - 1);
        m_counts[bucket]++;
        if (Count >= WarmUpFrames && allocatedBytes > 0)
        {
            AllocatedBytesAfterWarmUp += allocatedBytes;
            AllocatingFramesAfterWarmUp++;
        }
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
