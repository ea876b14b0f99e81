/*
 * Holds one snapshot of a joined room, which RoomClient builds from the server's RoomInfo when a
 * join is reported. For each later change RoomClient calls a With method, stores the Room it
 * returns, and then raises the matching event. The With methods only build the new snapshot, so a
 * result that is not stored is lost. Each carries over the values it does not change, and the
 * player array stays sorted by actor number throughout.
 */
namespace RoomProtocol;

/// <summary>
/// The client's view of its current room. Immutable: every change the server reports replaces the object,
/// so a reference read on any thread stays consistent.
/// </summary>
public sealed class Room
{
    /// <summary>
    /// Not written to after construction, which lets snapshots with unchanged players share one
    /// array.
    /// </summary>
    private readonly RoomPlayer[] m_players;

    internal Room(RoomInfo info, int localActorNumber)
        : this(info.Name, info.Lobby, info.Options, ToPlayers(info.Players, localActorNumber), info.MasterClientActorNumber, info.LevelName, localActorNumber)
    {
    }

    private Room(string name, string lobby, RoomOptions options, RoomPlayer[] players, int masterClientActorNumber, string? levelName, int localActorNumber)
    {
        Name = name;
        Lobby = lobby;
        Options = options;
        m_players = players;
        MasterClientActorNumber = masterClientActorNumber;
        LevelName = levelName;
        LocalActorNumber = localActorNumber;
    }

    public string Name { get; }
    public string Lobby { get; }

    /// <summary>The room's options as they are now (open flag and custom properties included).</summary>
    public RoomOptions Options { get; }

    public int MaxPlayers => Options.MaxPlayers;
    public bool IsOpen => Options.IsOpen;
    public bool IsVisible => Options.IsVisible;
    public IReadOnlyDictionary<string, RoomValue> CustomProperties => Options.CustomRoomProperties;

    /// <summary>Players ordered by actor number.</summary>
    public IReadOnlyList<RoomPlayer> Players => m_players;

    public int PlayerCount => m_players.Length;
    public int MasterClientActorNumber { get; }
    public int LocalActorNumber { get; }

    /// <summary>The level the master client asked every member to load, if any.</summary>
    public string? LevelName { get; }

    /// <summary>
    /// Null while the master's number matches no listed player, for example after the master was
    /// removed and before WithMasterClient supplies a new number.
    /// </summary>
    public RoomPlayer? MasterClient => GetPlayer(MasterClientActorNumber);
    /// <summary>
    /// Relies on the local actor number being in the player list.
    /// </summary>
    public RoomPlayer LocalPlayer => GetPlayer(LocalActorNumber)!;

    public RoomPlayer? GetPlayer(int actorNumber)
    {
        foreach (RoomPlayer player in m_players)
        {
            if (player.ActorNumber == actorNumber) return player;
        }
        return null;
    }

    /// <summary>
    /// An entry with the same actor number is dropped first, so numbers stay unique: adding 2 to 1,
    /// 3 gives 1, 2, 3, while adding 3 again replaces the old 3.
    /// </summary>
    internal Room WithPlayerAdded(RoomPlayer player)
    {
        var players = new List<RoomPlayer>(m_players.Length + 1);
        foreach (RoomPlayer existing in m_players)
        {
            if (existing.ActorNumber != player.ActorNumber) players.Add(existing);
        }
        players.Add(player);
        players.Sort(static (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        return WithPlayers(players.ToArray());
    }

    /// <summary>
    /// Leaves MasterClientActorNumber as it was, even when the master is the one removed.
    /// </summary>
    internal Room WithPlayerRemoved(int actorNumber) =>
        WithPlayers(Array.FindAll(m_players, p => p.ActorNumber != actorNumber));

    /// <summary>
    /// Swaps the player in place, so the order holds without sorting; an unlisted actor number
    /// changes nothing.
    /// </summary>
    internal Room WithPlayerReplaced(RoomPlayer player) =>
        WithPlayers(Array.ConvertAll(m_players, p => p.ActorNumber == player.ActorNumber ? player : p));

    internal Room WithProperties(IReadOnlyDictionary<string, RoomValue> changed) =>
        new(Name, Lobby, Options with { CustomRoomProperties = PropertyMerge.Apply(Options.CustomRoomProperties, changed) }, m_players, MasterClientActorNumber, LevelName, LocalActorNumber);

    internal Room WithClosed() =>
        new(Name, Lobby, Options with { IsOpen = false }, m_players, MasterClientActorNumber, LevelName, LocalActorNumber);

    internal Room WithMasterClient(int actorNumber) =>
        new(Name, Lobby, Options, m_players, actorNumber, LevelName, LocalActorNumber);

    internal Room WithLevel(string levelName) =>
        new(Name, Lobby, Options, m_players, MasterClientActorNumber, levelName, LocalActorNumber);

    /// <summary>
    /// Keeps the given array without copying, so callers must pass one that nobody modifies
    /// afterwards.
    /// </summary>
    private Room WithPlayers(RoomPlayer[] players) =>
        new(Name, Lobby, Options, players, MasterClientActorNumber, LevelName, LocalActorNumber);

    /// <summary>
    /// Marks the player whose number equals localActorNumber as local, then sorts, since the order
    /// of the incoming list is not relied on.
    /// </summary>
    private static RoomPlayer[] ToPlayers(IReadOnlyList<PlayerInfo> players, int localActorNumber)
    {
        var result = new RoomPlayer[players.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new RoomPlayer(players[i], players[i].ActorNumber == localActorNumber);
        Array.Sort(result, static (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        return result;
    }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
