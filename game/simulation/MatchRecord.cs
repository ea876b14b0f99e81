namespace Game;

/// <summary>
/// One decided match: its winner (none for a draw), its length in seconds of game time from the set-up to
/// the decision, and what each side threw and landed.
/// </summary>
public readonly record struct MatchRecord(string? Winner, float Seconds, int ThrowsByPlayer1, int ThrowsByPlayer2, int HitsByPlayer1, int HitsByPlayer2);
