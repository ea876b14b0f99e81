namespace Game;

/// <summary>
/// On the host, one match's record for its snapshots: the events numbered as they happen and kept for a second (so
/// a client that missed a snapshot still gets them), the snapshots' numbers and clock, the send rhythm and the
/// weapons' names.
/// </summary>
public sealed class HostRecorder
{
    /// <summary>How long an event rides along in the snapshots after it happened.</summary>
    public const double EventRepeatMs = 1000;
    /// <summary>Names of weapons in a hand: one per fighter above the thrown ones'.</summary>
    public const ushort HeldWeaponIds = 0xFF00;

    // How early in an interval a frame may take a snapshot that is due.
    private const double EarlyShare = 0.25;

    private readonly List<(MatchEvent Event, double AtMs)> m_recent = new();
    private readonly MatchSnapshot m_snapshot = new();
    private readonly double m_startMs;
    private readonly ushort m_match;
    private uint m_events;
    private uint m_snapshots;
    private double m_nextSendMs;
    private ushort m_lastWeaponId;

    /// <param name="resumed">The last snapshot of a master who left, whose match this one carries on: its numbers and clock go on from there, so the other players' games take the snapshots as the same match's.</param>
    public HostRecorder(ushort match, double nowMs, MatchSnapshot? resumed = null)
    {
        m_match = match;
        m_startMs = nowMs - (resumed?.timeMs ?? 0);
        m_nextSendMs = nowMs;
        if (resumed == null) return;
        m_snapshots = resumed.sequence;
        foreach (MatchEvent e in resumed.Events) m_events = Math.Max(m_events, e.sequence);
    }

    /// <summary>The match's result has gone into the record.</summary>
    public bool ResultTold { get; set; }

    public void Record(MatchEvent e, double nowMs)
    {
        e.sequence = ++m_events;
        m_recent.Add((e, nowMs));
    }

    /// <summary>A name for a weapon just thrown, below <see cref="HeldWeaponIds"/>; names come round again long after their weapons faded.</summary>
    public ushort NextWeaponId()
    {
        m_lastWeaponId = (ushort)(m_lastWeaponId % (HeldWeaponIds - 1) + 1);
        return m_lastWeaponId;
    }

    /// <summary>
    /// The snapshot to fill and send when one is due at <paramref name="nowMs"/>, its header and recent events
    /// written; null between sends.
    /// </summary>
    public MatchSnapshot? SnapshotDue(double nowMs, double intervalMs)
    {
        // Frames rarely fall on the rhythm to the millisecond: one a little early sends, lest a snapshot wait a whole
        // frame for a fraction of one. The rhythm itself keeps its step, so the rate stays one per interval.
        if (nowMs < m_nextSendMs - intervalMs * EarlyShare) return null;
        // A host that fell behind by more than half an interval sends once and starts the rhythm afresh from here,
        // without a burst to catch up.
        m_nextSendMs = nowMs - m_nextSendMs > intervalMs * 0.5 ? nowMs + intervalMs : m_nextSendMs + intervalMs;
        m_snapshot.Clear();
        m_snapshot.sequence = ++m_snapshots;
        m_snapshot.timeMs = (uint)Math.Max(nowMs - m_startMs, 0);
        m_snapshot.match = m_match;
        int old = 0;
        while (old < m_recent.Count && (nowMs - m_recent[old].AtMs > EventRepeatMs || m_recent.Count - old > SnapshotCodec.MaxEvents)) old++;
        m_recent.RemoveRange(0, old);
        foreach ((MatchEvent e, _) in m_recent) m_snapshot.Events.Add(e);
        return m_snapshot;
    }
}
