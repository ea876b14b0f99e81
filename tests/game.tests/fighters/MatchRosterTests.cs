namespace Game.Tests;

public sealed class MatchRosterTests
{
    /// <summary>
    /// Room members as "name:team", the local one marked with a star, in the room's order; the line-up as
    /// side and slot, driver and name ("?" for a bot, whose name is drawn at set-up), left side first.
    /// </summary>
    [Theory]
    [InlineData("*me:0", "L0 Local YOU | R0 Bot ?")]
    [InlineData("*me:1 ann:0", "L0 Local YOU | R0 Remote ann")]
    [InlineData("ann:0 *me:1", "L0 Local YOU | R0 Remote ann")]
    [InlineData("*me:0 ann:0 bob:1", "L0 Local YOU | L1 Remote ann | R0 Remote bob | R1 Bot ?")]
    [InlineData("bob:1 *me:0 ann:0", "L0 Local YOU | L1 Remote ann | R0 Remote bob | R1 Bot ?")]
    [InlineData("*me:1 ann:1 bob:0 cid:0", "L0 Local YOU | L1 Remote ann | R0 Remote bob | R1 Remote cid")]
    [InlineData("ann:0 bob:1 *me:0 cid:1 dan:0 eve:1", "L0 Local YOU | L1 Remote ann | L2 Remote dan | R0 Remote bob | R1 Remote cid | R2 Remote eve")]
    [InlineData("*me:0 ann:1 bob:1 cid:1", "L0 Local YOU | L1 Bot ? | L2 Bot ? | R0 Remote ann | R1 Remote bob | R2 Remote cid")]
    [InlineData("*me:0 ann:0", "L0 Local YOU | L1 Remote ann | R0 Bot ? | R1 Bot ?")]
    [InlineData("*me:1 ann:1 bob:1 cid:1 dan:0", "L0 Local YOU | L1 Remote ann | L2 Remote bob | R0 Remote dan | R1 Bot ? | R2 Bot ?")]
    [InlineData("ann:0 bob:1", "L0 Local YOU | R0 Bot ?")]
    public void RoomMembersStandOnTheirTeamsSidesWithTheShorterSideFilledWithBots(string members, string lineUp)
    {
        MatchRoster roster = MatchRoster.FromMembers(Members(members));

        Assert.Equal(lineUp, string.Join(" | ", roster.Entries.Select(Show)));
        Assert.All(roster.Entries.Where(e => e.Driver == FighterDriver.Remote), e => Assert.Equal("id-" + e.Name, e.UserId));
        Assert.All(roster.Entries.Where(e => e.Driver != FighterDriver.Remote), e => Assert.Null(e.UserId));
        Assert.Equal(roster.Entries.Max(e => e.Slot) + 1, roster.Rows);
    }

    [Fact]
    public void TrainingIsTheLocalPlayerAgainstOneBot()
    {
        Assert.Equal("L0 Local YOU | R0 Bot ?", string.Join(" | ", MatchRoster.Training.Entries.Select(Show)));
        Assert.Equal(1, MatchRoster.Training.Rows);
    }

    /// <summary>Room members from "name:team" words, the local one starred; each one's user id is "id-" and its name.</summary>
    internal static List<RosterMember> Members(string text) =>
        [.. text.Split(' ').Select(member =>
        {
            string[] parts = member.TrimStart('*').Split(':');
            return new RosterMember("id-" + parts[0], parts[0], int.Parse(parts[1]), member.StartsWith('*'));
        })];

    private static string Show(MatchRosterEntry e) => $"{(e.Side == StageSide.Left ? "L" : "R")}{e.Slot} {e.Driver} {e.Name ?? "?"}";
}
