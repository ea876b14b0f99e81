namespace RoomProtocol;

/// <summary>
/// Client → server: the methods of the room hub. Every call answers with a <see cref="RoomResult"/>; what a call
/// changes in a room reaches the members (the caller included) through <see cref="IRoomCallbacks"/>.
/// </summary>
public interface IRoomHub
{
    /// <summary>Path of the hub on the room service.</summary>
    const string Path = "/rooms";

    /// <summary>First call of every connection: announces the game version (players of different versions never meet).</summary>
    Task<HelloReply> Hello(string gameVersion, string nickName);

    Task<RoomResult> SetNickName(string nickName);

    /// <summary>Joins (or with create options, creates) a room; success arrives as <see cref="IRoomCallbacks.JoinedRoom"/>.</summary>
    Task<RoomResult> JoinRandomRoom(JoinRandomRequest request);

    Task<RoomResult> CreateRoom(CreateRoomRequest request);

    Task<RoomResult> JoinRoom(string roomName);

    Task<RoomResult> LeaveRoom();

    /// <summary>Sets or (with a null value) removes custom room properties.</summary>
    Task<RoomResult> SetRoomProperties(IReadOnlyDictionary<string, RoomValue> properties);

    /// <summary>Sets or removes custom properties of a player; a player may change only its own.</summary>
    Task<RoomResult> SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> properties);

    /// <summary>Master client only: no new player may join.</summary>
    Task<RoomResult> CloseRoom();

    /// <summary>Calls a method on every member, the caller included; buffered for later joiners until the caller leaves.</summary>
    Task<RoomResult> RpcAll(string method, IReadOnlyList<RoomValue> args);

    /// <summary>Master client only: every member, and every later joiner while the level is set, is told to load it.</summary>
    Task<RoomResult> LoadLevel(string levelName);

    /// <summary>
    /// Relays <paramref name="payload"/> on the room's match channel to <paramref name="targetActorNumber"/>, or with
    /// <see cref="MatchChannelLimits.Everyone"/> to every other member; nothing of it is kept. Rate limited per
    /// connection; a connection that keeps sending past its limits is closed.
    /// </summary>
    Task<RoomResult> SendMatchMessage(int targetActorNumber, byte[] payload);
}
