namespace Game;

/// <summary>
/// Who fights in a match and where: every player of the room on its team's side, this device's team on the left,
/// up to <see cref="MaxPerSide"/> a side, and the shorter side filled with bots to the other's count. Training is
/// the player alone on the left against one bot on the right.
/// </summary>
public sealed class MatchRoster
{
    public const int MaxPerSide = 3;
    public const string LocalPlayerName = "YOU";

    private MatchRoster(IReadOnlyList<MatchRosterEntry> entries) => Entries = entries;

    /// <summary>The player against one bot.</summary>
    public static MatchRoster Training { get; } = new([
        new MatchRosterEntry(StageSide.Left, 0, FighterDriver.Local, LocalPlayerName),
        new MatchRosterEntry(StageSide.Right, 0, FighterDriver.Bot, null),
    ]);

    /// <summary>Left side first, each side in slot order.</summary>
    public IReadOnlyList<MatchRosterEntry> Entries { get; }

    /// <summary>The fighters on the side with more of them: how deep the lines are.</summary>
    public int Rows => Entries.Max(e => e.Slot) + 1;

    /// <summary>
    /// The line-up of a room's players: this device's player in front on the left, the others in the order the
    /// room lists them. Players beyond the first <see cref="MaxPerSide"/> of a team have no place and are left out. Without the local player among them
    /// there is no match of this device's to fight in: that, and a player alone, is training.
    /// </summary>
    public static MatchRoster FromMembers(IReadOnlyList<RosterMember> members)
    {
        int localIndex = members.ToList().FindIndex(m => m.IsLocal);
        if (localIndex < 0 || members.Count < 2) return Training;

        int localTeam = members[localIndex].Team;
        var left = new List<MatchRosterEntry>();
        var right = new List<MatchRosterEntry>();
        foreach (RosterMember member in members.Skip(localIndex).Take(1).Concat(members.Where((_, i) => i != localIndex)))
        {
            List<MatchRosterEntry> side = member.Team == localTeam ? left : right;
            if (side.Count == MaxPerSide) continue;
            FighterDriver driver = member.IsLocal ? FighterDriver.Local : FighterDriver.Remote;
            string name = member.IsLocal ? LocalPlayerName : member.Name;
            side.Add(new MatchRosterEntry(side == left ? StageSide.Left : StageSide.Right, side.Count, driver, name, member.IsLocal ? null : member.UserId));
        }
        FillWithBots(left, right.Count, StageSide.Left);
        FillWithBots(right, left.Count, StageSide.Right);
        return new MatchRoster([.. left, .. right]);
    }

    private static void FillWithBots(List<MatchRosterEntry> side, int count, StageSide where)
    {
        while (side.Count < count) side.Add(new MatchRosterEntry(where, side.Count, FighterDriver.Bot, null));
    }
}
