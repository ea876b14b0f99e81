using RoomProtocol;

namespace Game;

/// <summary>Which of the lobby's two teams a player of a room is on.</summary>
public static class RoomTeams
{
    /// <summary>The stored "SelectedTeam", or <see cref="Unchosen"/> for a player without one (or with anything but a 32-bit integer).</summary>
    public static int TeamOf(RoomPlayer player) =>
        player.CustomProperties.TryGetValue(LobbySceneController.TeamIdKey, out RoomValue value) && !value.IsNull && value.TryGetInt(out int team) ? team : Unchosen(player);

    /// <summary>The team of a player who has not chosen one: its actor number's parity.</summary>
    public static int Unchosen(RoomPlayer player) => player.ActorNumber % 2;

    /// <summary>The line-up of the match a room plays: its players on their teams' sides in VERSUS, else training against a bot.</summary>
    public static MatchRoster Roster(Room room)
    {
        if (RoomModes.Played(room) != RoomMode.Versus) return MatchRoster.Training;
        var members = new List<RosterMember>();
        foreach (RoomPlayer player in room.Players) members.Add(new RosterMember(player.UserId, player.NickName, TeamOf(player), player.IsLocal));
        return MatchRoster.FromMembers(members);
    }
}
