namespace Game;

/// <summary>
/// One fighter of a match: its side and its place in that side's line (0 in front, nearest the middle), who
/// steers it, and its name; a bot's name is null until its fighter is set up and draws one. A remote player's
/// fighter carries that player's user id.
/// </summary>
public readonly record struct MatchRosterEntry(StageSide Side, int Slot, FighterDriver Driver, string? Name, string? UserId = null);
