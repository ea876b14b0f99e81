namespace Game;

/// <summary>
/// The one-shot happenings of a match that a snapshot carries to the other players. Slow motion needs no event of
/// its own: a receiver's clock slows from the same hits and result as the host's does.
/// </summary>
public enum MatchEventKind : byte
{
    /// <summary>A blade struck <see cref="MatchEvent.fighter"/> for <see cref="MatchEvent.value"/> damage.</summary>
    Hit = 1,
    /// <summary>A weapon was put out of play without sticking: it bounced off, or met another weapon.</summary>
    Bounce = 2,
    /// <summary>The match ended; <see cref="MatchEvent.fighter"/> won (-1: nobody).</summary>
    Result = 3,
    /// <summary><see cref="MatchEvent.fighter"/> threw a weapon.</summary>
    Throw = 4,
}
