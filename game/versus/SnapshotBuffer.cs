namespace Game;

/// <summary>
/// A client's jitter buffer of one host's snapshots. Arrivals are kept in the host's order whatever order they came
/// in; the buffer plays them back a little behind the host, at a delay of one and a half send intervals plus the
/// measured jitter of their arrival, on a clock of its own that runs at the local pace and leans (by at most a tenth)
/// towards that delay instead of jumping, unless it is out by more than <see cref="MaxClockErrorMs"/>. It never runs
/// backwards. A snapshot later than that delay allows is bridged: the playback runs on along the way of the last two
/// for up to <see cref="MaxAheadMs"/>, then holds. Events are handed out once each, in order, when the playback
/// reaches the snapshot that first carried them. Snapshots are pooled: a match allocates none once its buffer is full.
/// </summary>
public sealed class SnapshotBuffer
{
    public const int Capacity = 32;
    public const double MaxClockErrorMs = 250;
    public const double MaxDelayMs = 500;
    /// <summary>How far past the newest snapshot the playback runs on before it holds, waiting for the next.</summary>
    public const double MaxAheadMs = 1000.0 / 30.0;

    // How fast the arrival offset and its spread follow new arrivals.
    private const double Smoothing = 0.1;
    private const double MaxLean = 0.1;
    // The lean per millisecond the clock is out.
    private const double LeanPerMs = 0.005;

    private readonly double m_intervalMs;
    private readonly List<MatchSnapshot> m_snapshots = new(Capacity + 1);
    private readonly Stack<MatchSnapshot> m_spare = new();
    private readonly List<(MatchEvent Event, uint TimeMs)> m_events = new();
    private bool m_anyEvent;
    private uint m_lastEvent;
    private bool m_haveOffset;
    // Local time minus host time at arrival, smoothed; and the mean distance of arrivals from it.
    private double m_offset;
    private double m_jitter;
    private bool m_playing;
    private double m_playTime;
    private double m_lastNow;
    // Snapshots older than the one played from are of no more use.
    private bool m_havePlayed;
    private uint m_playedFrom;

    public SnapshotBuffer(double sendIntervalMs) => m_intervalMs = sendIntervalMs;

    /// <summary>How far behind the host's present the playback aims to run.</summary>
    public double DelayMs => Math.Min(1.5 * m_intervalMs + m_jitter, MaxDelayMs);

    public double JitterMs => m_jitter;

    /// <summary>The host time being shown.</summary>
    public double PlayTimeMs => m_playTime;

    /// <summary>The host's present as this side estimates it at local time <paramref name="nowMs"/>.</summary>
    public double HostTimeAt(double nowMs) => nowMs - m_offset;

    public int Count => m_snapshots.Count;

    /// <summary>The newest snapshot held; null when none is.</summary>
    public MatchSnapshot? Newest => m_snapshots.Count > 0 ? m_snapshots[^1] : null;

    /// <summary>A snapshot to decode into and hand to <see cref="Add"/>.</summary>
    public MatchSnapshot Rent() => m_spare.Count > 0 ? m_spare.Pop() : new MatchSnapshot();

    /// <summary>Takes <paramref name="snapshot"/> in, arrived at local time <paramref name="arrivalMs"/>; false when it is one already held or already played past.</summary>
    public bool Add(MatchSnapshot snapshot, double arrivalMs)
    {
        int at = m_snapshots.Count;
        while (at > 0 && m_snapshots[at - 1].sequence > snapshot.sequence) at--;
        if ((at > 0 && m_snapshots[at - 1].sequence == snapshot.sequence) || (m_havePlayed && snapshot.sequence < m_playedFrom))
        {
            Recycle(snapshot);
            return false;
        }
        m_snapshots.Insert(at, snapshot);
        if (m_snapshots.Count > Capacity)
        {
            Recycle(m_snapshots[0]);
            m_snapshots.RemoveAt(0);
        }
        Measure(arrivalMs - snapshot.timeMs);
        foreach (MatchEvent e in snapshot.Events)
        {
            if (m_anyEvent && e.sequence <= m_lastEvent) continue;
            m_events.Add((e, snapshot.timeMs));
            m_lastEvent = e.sequence;
            m_anyEvent = true;
        }
        return true;
    }

    /// <summary>
    /// Moves the playback to local time <paramref name="nowMs"/>: <paramref name="from"/> is the newest snapshot at
    /// or before it and <paramref name="to"/> the next, <paramref name="t"/> the share of the way between them. Past
    /// the newest, they are the last two and <paramref name="t"/> runs on beyond 1, as far as
    /// <see cref="MaxAheadMs"/>; with a single snapshot held, both are that one. False while the buffer is empty.
    /// </summary>
    public bool Sample(double nowMs, out MatchSnapshot from, out MatchSnapshot to, out float t)
    {
        from = to = null!;
        t = 0f;
        if (m_snapshots.Count == 0) return false;
        Advance(nowMs);

        int next = 0;
        while (next < m_snapshots.Count && m_snapshots[next].timeMs <= m_playTime) next++;
        // The next snapshot is late: the last two show the way on.
        if (next == m_snapshots.Count && next >= 2) next--;
        from = m_snapshots[Math.Max(next - 1, 0)];
        to = next < m_snapshots.Count && next > 0 ? m_snapshots[next] : from;
        if (to != from)
        {
            double span = to.timeMs - (double)from.timeMs;
            t = (float)(Math.Min(m_playTime - from.timeMs, span + MaxAheadMs) / span);
        }
        if (next > 0)
        {
            m_havePlayed = true;
            m_playedFrom = from.sequence;
            // Everything before the snapshot played from is behind the playback for good.
            for (int i = next - 2; i >= 0; i--)
            {
                Recycle(m_snapshots[i]);
                m_snapshots.RemoveAt(i);
            }
        }
        return true;
    }

    /// <summary>Moves the events the playback has reached into <paramref name="into"/>, oldest first; each comes out once.</summary>
    public void TakeDueEvents(List<MatchEvent> into)
    {
        int due = 0;
        while (due < m_events.Count && m_events[due].TimeMs <= m_playTime) into.Add(m_events[due++].Event);
        m_events.RemoveRange(0, due);
    }

    /// <summary>Forgets every snapshot and event and the clock: the next snapshot starts a new playback.</summary>
    public void Clear()
    {
        foreach (MatchSnapshot snapshot in m_snapshots) Recycle(snapshot);
        m_snapshots.Clear();
        m_events.Clear();
        m_anyEvent = false;
        m_haveOffset = false;
        m_jitter = 0;
        m_playing = false;
        m_havePlayed = false;
    }

    private void Measure(double offset)
    {
        if (!m_haveOffset)
        {
            m_offset = offset;
            m_haveOffset = true;
            return;
        }
        m_jitter += (Math.Abs(offset - m_offset) - m_jitter) * Smoothing;
        m_offset += (offset - m_offset) * Smoothing;
    }

    private void Advance(double nowMs)
    {
        double target = HostTimeAt(nowMs) - DelayMs;
        if (!m_playing)
        {
            m_playing = true;
            m_playTime = target;
        }
        else
        {
            double elapsed = Math.Max(nowMs - m_lastNow, 0);
            m_playTime += elapsed;
            double error = target - m_playTime;
            if (error > MaxClockErrorMs) m_playTime = target;
            else m_playTime += elapsed * Math.Clamp(error * LeanPerMs, -MaxLean, MaxLean);
        }
        m_lastNow = nowMs;
    }

    /// <summary>Gives back a snapshot from <see cref="Rent"/> that is not to be added.</summary>
    public void Recycle(MatchSnapshot snapshot)
    {
        snapshot.Clear();
        m_spare.Push(snapshot);
    }
}
