namespace Game;

/// <summary>A player of the room as the match line-up needs it: who it is, its name, the lobby team it chose and whether it plays here.</summary>
public readonly record struct RosterMember(string UserId, string Name, int Team, bool IsLocal);
