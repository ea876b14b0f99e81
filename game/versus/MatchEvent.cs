namespace Game;

/// <summary>
/// A one-shot event of a match. Its sequence number counts every event of the match, so a receiver that sees an
/// event again in a later snapshot (events are repeated until they are surely through) plays it once.
/// </summary>
public struct MatchEvent
{
    public uint sequence;
    public MatchEventKind kind;
    public int fighter;
    public float value;
}
