using Engine.Core;
using RoomProtocol;

namespace Game;

/// <summary>
/// The "lobby" section of the run report: the connection, who hosts the service, and the room this client is
/// in (or was in last), as it stood when the match was started once it has been.
/// </summary>
public sealed class LobbyReport : ISubsystem<LobbyReport>
{
    private readonly Runtime m_runtime;
    private Room? m_room;
    private IReadOnlyCollection<string> m_readyUserIds = [];

    private LobbyReport(Runtime runtime)
    {
        m_runtime = runtime;
        runtime.Subsystem<RunReport>().SetSection("lobby", Read);
    }

    public static LobbyReport Create(Runtime runtime) => new(runtime);

    public bool Connected { get; internal set; }

    public bool MatchStarted { get; private set; }

    /// <summary>Keeps the room the client is in; the last one stays when it leaves or loses it.</summary>
    internal void SetRoom(Room? room)
    {
        if (room != null && !MatchStarted) m_room = room;
    }

    internal void SetReadyPlayers(IReadOnlyCollection<string> userIds)
    {
        if (!MatchStarted) m_readyUserIds = userIds.ToArray();
    }

    /// <summary>From here on the section describes the room as it was when the match was started.</summary>
    internal void MarkMatchStarted(Room? room)
    {
        SetRoom(room);
        MatchStarted = true;
    }

    private Dictionary<string, object?> Read()
    {
        Room? room = m_room;
        return new Dictionary<string, object?>
        {
            ["connected"] = Connected,
            ["service"] = m_runtime.Subsystem<RoomServiceEndpoint>().HostsService ? "embedded" : "remote",
            ["roomId"] = room != null && room.CustomProperties.TryGetValue(NetworkManager.RoomIdKey, out RoomValue id) && id.TryGetString(out string text) ? text : null,
            ["players"] = room?.Players.Select(p => p.NickName).ToArray() ?? [],
            ["masterClient"] = room?.MasterClient?.NickName,
            ["readyPlayers"] = room?.Players.Where(p => m_readyUserIds.Contains(p.UserId)).Select(p => p.NickName).ToArray() ?? [],
            ["matchStarted"] = MatchStarted,
            // The mode the match is played in: a player alone trains against a bot whatever the room chose.
            ["mode"] = room == null ? null : RoomModes.Title(RoomModes.Played(room)),
        };
    }
}
