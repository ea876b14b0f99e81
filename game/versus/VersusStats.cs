namespace Game;

/// <summary>
/// The figures of a VERSUS run for its report: snapshots and their sizes, the playback delay, and the time from a
/// client's input to the first shown pose drawn on a snapshot in which the host had applied it.
/// </summary>
public sealed class VersusStats
{
    // Beyond this many samples the oldest go: a long run keeps its recent figures in bounded memory.
    private const int MaxSamples = 20_000;

    private readonly List<int> m_snapshotBytes = new();
    private readonly List<double> m_delays = new();
    private readonly List<double> m_inputToScreen = new();
    private readonly Queue<(uint Sequence, double SentMs)> m_inputsInFlight = new();
    private double m_lastArrivalMs = -1;

    public int SnapshotsSent { get; private set; }

    public int SnapshotsReceived { get; private set; }

    /// <summary>The longest wait between two snapshots arriving, in milliseconds.</summary>
    public double LongestGapMs { get; private set; }

    public int Decided { get; private set; }

    /// <summary>The room's name of the last decided match's winner; null for a draw or before any.</summary>
    public string? Winner { get; private set; }

    public bool? ResultAgreed { get; set; }

    /// <summary>From the last snapshot of a master that left to the match carrying on here; null when none left.</summary>
    public double? ResumedAfterMs { get; set; }

    public int Refused { get; set; }

    public int SendFailures { get; set; }

    public void OnSnapshotSent(int bytes)
    {
        SnapshotsSent++;
        Sample(m_snapshotBytes, bytes);
    }

    public void OnSnapshotReceived(int bytes, double nowMs)
    {
        SnapshotsReceived++;
        Sample(m_snapshotBytes, bytes);
        if (m_lastArrivalMs >= 0) LongestGapMs = Math.Max(LongestGapMs, nowMs - m_lastArrivalMs);
        m_lastArrivalMs = nowMs;
    }

    /// <summary>Snapshots stop between matches (scene loads, the result panel's wait): a gap there is no link's fault.</summary>
    public void RestartGapClock() => m_lastArrivalMs = -1;

    public void OnDecided(string? winner)
    {
        Decided++;
        Winner = winner;
    }

    public void OnInputSent(uint sequence, double nowMs) => m_inputsInFlight.Enqueue((sequence, nowMs));

    /// <summary>A snapshot the pose now shown draws on says the host applied inputs up to <paramref name="appliedSequence"/>: each of them took until now.</summary>
    public void OnShown(uint appliedSequence, double nowMs)
    {
        while (m_inputsInFlight.Count > 0 && m_inputsInFlight.Peek().Sequence <= appliedSequence)
        {
            Sample(m_inputToScreen, nowMs - m_inputsInFlight.Dequeue().SentMs);
        }
    }

    public void OnPlaybackDelay(double delayMs) => Sample(m_delays, delayMs);

    public int? SnapshotBytesP50() => m_snapshotBytes.Count == 0 ? null : m_snapshotBytes.Order().ElementAt(m_snapshotBytes.Count / 2);

    public double? InterpolationDelayMs() => Percentile(m_delays, 0.5);

    public double? InputToScreenMs(double share) => Percentile(m_inputToScreen, share);

    private static double? Percentile(List<double> samples, double share)
    {
        if (samples.Count == 0) return null;
        double[] sorted = [.. samples.Order()];
        return Math.Round(sorted[Math.Min((int)(share * sorted.Length), sorted.Length - 1)], 1);
    }

    private static void Sample<T>(List<T> samples, T value)
    {
        if (samples.Count == MaxSamples) samples.RemoveAt(0);
        samples.Add(value);
    }
}
