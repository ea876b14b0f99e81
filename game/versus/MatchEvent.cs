namespace Game;

/// <summary>
/// A one-shot event of a match. Its sequence number counts every event of the match, so a receiver that sees an
/// event again in a later snapshot (events are repeated until they are surely through) plays it once.
/// </summary>
public struct MatchEvent
{
    public uint sequence;
    public MatchEventKind kind;
    /// <summary>The fighter the event is about (see <see cref="MatchEventKind"/>); -1 for none.</summary>
    public int fighter;
    /// <summary>A hit: the index of the struck body among the fighter's bodies (other events carry none: -1 once received).</summary>
    public int body;
    /// <summary>A hit: the fighter who threw the blade; -1 for none known.</summary>
    public int thrower;
    /// <summary>A hit: the damage dealt.</summary>
    public float value;
    /// <summary>A hit: how far the blade flew, from the thrower's hand to where it struck.</summary>
    public float distance;
    /// <summary>A hit: where the blade struck and the contact's normal, in the struck body's own axes.</summary>
    public float x;
    public float y;
    public float normalAngle;
}
