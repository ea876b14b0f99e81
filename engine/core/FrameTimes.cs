using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// How long the frames of a run took from their start to their end (in a window, the end of the swap that
/// shows them) and the interval from one frame's start to the next one's. Also what was allocated and how
/// often the collector ran once the first <see cref="WarmUpFrames"/> (scene loading, first use of caches)
/// were over: on every thread, with the share of the physics engine's own step told apart.
/// </summary>
public sealed class FrameTimes : ISubsystem<FrameTimes>
{
    public const int WarmUpFrames = 10;

    private long m_frameStart;
    private long m_previousFrameStart;
    private long m_threadAllocatedAtFrameStart;
    private long m_totalAllocatedAtWarmUp = -1;
    private int m_loopThreadId;
    private long m_threadAllocatedAtWarmUp;
    private long m_threadAllocatedAtLastFrame;
    private long m_loopThreadInFrames;
    private long m_physicsAllocatedAtWarmUp;
    private long m_physicsAllocatedAtLastFrame;
    private int m_collectionsAtWarmUp = -1;

    public static FrameTimes Create(Runtime runtime) => new();

    internal FrameTimes()
    {
    }

    /// <summary>From each frame's start to its end.</summary>
    public TimeHistogram Durations { get; } = new();

    /// <summary>From each frame's start to the next frame's start.</summary>
    public TimeHistogram Intervals { get; } = new();

    public int Count => Durations.Count;

    /// <summary>
    /// Managed bytes allocated after the warm-up: by the frames on the loop's thread, and by every other thread
    /// from the end of the warm-up until this is read. What the loop's thread does between frames (the window
    /// framework's own loop) is left out. Reading it costs a count over every thread, so frames never do.
    /// </summary>
    public long AllocatedBytesAfterWarmUp
    {
        get
        {
            if (m_totalAllocatedAtWarmUp < 0) return 0;
            long total = GC.GetTotalAllocatedBytes(precise: true);
            long loopThreadNow = Environment.CurrentManagedThreadId == m_loopThreadId ? GC.GetAllocatedBytesForCurrentThread() : m_threadAllocatedAtLastFrame;
            long otherThreads = total - m_totalAllocatedAtWarmUp - (loopThreadNow - m_threadAllocatedAtWarmUp);
            return m_loopThreadInFrames + Math.Max(0, otherThreads);
        }
    }

    /// <summary>The part of <see cref="AllocatedBytesAfterWarmUp"/> the frames allocated on the loop's own thread.</summary>
    public long AllocatedBytesInFramesAfterWarmUp => m_loopThreadInFrames;

    /// <summary>The part of <see cref="AllocatedBytesAfterWarmUp"/> allocated inside the physics engine's step.</summary>
    public long AllocatedBytesPhysicsAfterWarmUp => m_totalAllocatedAtWarmUp < 0 ? 0 : m_physicsAllocatedAtLastFrame - m_physicsAllocatedAtWarmUp;

    /// <summary>Bytes the physics engine's steps allocated since the runtime started, frames or not.</summary>
    public long AllocatedBytesInPhysics { get; private set; }

    /// <summary>The rest of <see cref="AllocatedBytesAfterWarmUp"/>: our code, the host's and other threads'.</summary>
    public long AllocatedBytesOursAfterWarmUp => AllocatedBytesAfterWarmUp - AllocatedBytesPhysicsAfterWarmUp;

    /// <summary>Frames after the warm-up whose own thread allocated anything between their begin and end.</summary>
    public int AllocatingFramesAfterWarmUp { get; private set; }

    /// <summary>Garbage collections (of any generation) since the warm-up ended, on any thread; 0 before.</summary>
    public int CollectionsAfterWarmUp => m_collectionsAtWarmUp < 0 ? 0 : GC.CollectionCount(0) - m_collectionsAtWarmUp;

    /// <summary>Starts timing a frame; <see cref="EndFrame"/> adds it.</summary>
    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (m_previousFrameStart != 0) Intervals.Add(Stopwatch.GetElapsedTime(m_previousFrameStart, now).TotalMilliseconds);
        m_previousFrameStart = now;
        if (Count == WarmUpFrames && m_totalAllocatedAtWarmUp < 0)
        {
            m_collectionsAtWarmUp = GC.CollectionCount(0);
            m_totalAllocatedAtWarmUp = GC.GetTotalAllocatedBytes(precise: true);
            m_threadAllocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            m_loopThreadId = Environment.CurrentManagedThreadId;
            m_physicsAllocatedAtWarmUp = AllocatedBytesInPhysics;
        }
        m_threadAllocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        m_frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        double milliseconds = Stopwatch.GetElapsedTime(m_frameStart).TotalMilliseconds;
        long threadNow = GC.GetAllocatedBytesForCurrentThread();
        long threadBytes = threadNow - m_threadAllocatedAtFrameStart;
        if (m_totalAllocatedAtWarmUp >= 0)
        {
            m_threadAllocatedAtLastFrame = threadNow;
            m_loopThreadInFrames += threadBytes;
            m_physicsAllocatedAtLastFrame = AllocatedBytesInPhysics;
            if (threadBytes > 0) AllocatingFramesAfterWarmUp++;
        }
        Durations.Add(milliseconds);
    }

    /// <summary>Bytes one step of the physics engine allocated on its thread.</summary>
    public void AddPhysicsAllocation(long bytes) => AllocatedBytesInPhysics += bytes;
}
