/*
 * Turns Stopwatch timestamps into the latency percentiles of a phase. A caller runs Start, lets
 * receive callbacks call RecordSince, awaits Done or a fixed time, then reads Summary or merges
 * the phase into a total with Add. One lock per probe guards the list and the countdown.
 */
using System.Diagnostics;

namespace Bench.Rooms;

/// <summary>
/// One measured phase: latencies in milliseconds recorded from many threads, and <see cref="Done"/> once the
/// expected number has arrived. <see cref="Start"/> begins the next phase.
/// </summary>
internal sealed class LatencyProbe
{
    private readonly object m_gate = new();
    private readonly List<double> m_milliseconds = [];
    private long m_remaining;
    /// <summary>
    /// Completed while m_gate is held, so continuations must run asynchronously, or an awaiter
    /// could run inside the lock.
    /// </summary>
    private TaskCompletionSource m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Start replaces the source, so read this after Start; a task taken earlier belongs to the
    /// previous phase.
    /// </summary>
    public Task Done => m_done.Task;

    public int Count
    {
        get
        {
            lock (m_gate)
                return m_milliseconds.Count;
        }
    }

    public void Start(long expected)
    {
        lock (m_gate)
        {
            m_milliseconds.Clear();
            m_remaining = expected;
            m_done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void RecordSince(long startTimestamp)
    {
        // Measured before taking the lock, so waiting for it does not count as latency.
        double milliseconds = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        lock (m_gate)
        {
            m_milliseconds.Add(milliseconds);
            // Only the exact step to zero completes Done; later arrivals are still listed.
            if (--m_remaining == 0) m_done.TrySetResult();
        }
    }

    /// <summary>Takes in the latencies <paramref name="phase"/> recorded.</summary>
    public void Add(LatencyProbe phase)
    {
        // Copying first means the two locks are never held together, so probes adding each other
        // cannot deadlock.
        double[] recorded;
        lock (phase.m_gate)
            recorded = phase.m_milliseconds.ToArray();
        lock (m_gate)
            m_milliseconds.AddRange(recorded);
    }

    public double Percentile(double fraction)
    {
        double[] sorted;
        lock (m_gate)
            sorted = m_milliseconds.Order().ToArray();
        return Percentile(sorted, fraction);
    }

    public string Summary()
    {
        double[] sorted;
        lock (m_gate)
            sorted = m_milliseconds.Order().ToArray();
        return $"p50 {Percentile(sorted, 0.50),7:F2} ms  p99 {Percentile(sorted, 0.99),7:F2} ms  max {sorted[^1],7:F2} ms";
    }

    /// <summary>
    /// Needs at least one sample. With 5 samples, 0.50 gives index 2, and 1.0 gives 5, capped to 4.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
}
