namespace RoomProtocol;

/// <summary>
/// Server → client: what happens in the room the client is in, in the order the room decided it.
/// Actor numbers name players of the current room.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>The client is now in <paramref name="room"/>; the buffered calls follow in order.</summary>
    Task JoinedRoom(RoomInfo room, int localActorNumber, IReadOnlyList<RpcCall> bufferedCalls, bool created);

    Task PlayerEntered(PlayerInfo player);

    Task PlayerLeft(int actorNumber);

    /// <summary>Changed keys only; a null value means the key was removed.</summary>
    Task PlayerPropertiesChanged(int actorNumber, IReadOnlyDictionary<string, RoomValue> changed);

    Task PlayerNickNameChanged(int actorNumber, string nickName);

    /// <summary>Changed keys only; a null value means the key was removed.</summary>
    Task RoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed);

    Task MasterClientSwitched(int actorNumber);

    /// <summary>The room is closed to new players; its members stay.</summary>
    Task RoomClosed();

    /// <summary>The server took the client out of its room (the room was lost with its storage); <paramref name="reason"/> says why.</summary>
    Task LeftRoom(RoomResult reason);

    Task RpcReceived(RpcCall call);

    Task LevelLoadRequested(string levelName);

    Task MatchMessageReceived(MatchMessage message);
}
