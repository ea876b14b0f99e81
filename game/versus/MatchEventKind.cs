namespace Game;

/// <summary>The one-shot happenings of a match that a snapshot carries to the other players.</summary>
public enum MatchEventKind : byte
{
    /// <summary>A blade struck <see cref="MatchEvent.fighter"/> for <see cref="MatchEvent.value"/> damage.</summary>
    Hit = 1,
    Bounce = 2,
    SlowMotionStart = 3,
    /// <summary>The match ended; <see cref="MatchEvent.fighter"/> won (-1: nobody).</summary>
    Result = 4,
}
