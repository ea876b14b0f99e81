namespace Game;

/// <summary>
/// The state of a match as its host sends it to the other players: every fighter's bodies and health, the weapons
/// in flight and stuck, and the recent one-shot events. Plain data, filled in place so one instance serves a match.
/// </summary>
public sealed class MatchSnapshot
{
    /// <summary>Counts the host's snapshots: a receiver drops one older than the newest it has.</summary>
    public uint sequence;
    /// <summary>The host's match time in milliseconds when the snapshot was taken, the clock interpolation runs on.</summary>
    public uint timeMs;
    /// <summary>Counts the host's matches of a room, so a receiver tells the next match's snapshots from the last one's.</summary>
    public ushort match;

    public List<FighterState> Fighters { get; } = [];

    /// <summary>The fighters' bodies, fighter by fighter in <see cref="Fighters"/> order.</summary>
    public List<BodyState> Bodies { get; } = [];

    public List<WeaponState> Weapons { get; } = [];

    public List<MatchEvent> Events { get; } = [];

    /// <summary>Makes this snapshot a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(MatchSnapshot other)
    {
        Clear();
        sequence = other.sequence;
        timeMs = other.timeMs;
        match = other.match;
        Fighters.AddRange(other.Fighters);
        Bodies.AddRange(other.Bodies);
        Weapons.AddRange(other.Weapons);
        Events.AddRange(other.Events);
    }

    public void Clear()
    {
        sequence = 0;
        timeMs = 0;
        match = 0;
        Fighters.Clear();
        Bodies.Clear();
        Weapons.Clear();
        Events.Clear();
    }
}
