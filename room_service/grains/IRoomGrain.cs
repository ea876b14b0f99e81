using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// One room, keyed by <see cref="GrainKeys.Room"/>. Members are named by actor number, which only the node holding
/// the member's connection passes in; the grain checks membership and master rights on every call. Values marked
/// immutable are not copied on the way in: the hub never touches them after the call, and the room copies what it keeps.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinOutcome> Create(string lobby, RoomOptions options, MemberTicket creator);

    Task<JoinOutcome> Join(MemberTicket member);

    /// <summary>Removes the member if it is still the one that entered as <paramref name="membership"/>.</summary>
    Task<RoomResult> Leave(int actorNumber, Guid membership);

    Task<RoomResult> SetNickName(int actorNumber, string nickName);

    Task<RoomResult> SetRoomProperties(int actorNumber, [Immutable] IReadOnlyDictionary<string, RoomValue> properties);

    Task<RoomResult> SetPlayerProperties(int actorNumber, int targetActorNumber, [Immutable] IReadOnlyDictionary<string, RoomValue> properties);

    Task<RoomResult> Close(int actorNumber);

    Task<RoomResult> Rpc(int actorNumber, string method, [Immutable] IReadOnlyList<RoomValue> args);

    Task<RoomResult> LoadLevel(int actorNumber, string levelName);

    /// <summary>
    /// Relays a match channel message from its sender (a member) to <paramref name="targetActorNumber"/> or every
    /// other member; the room's state is not written.
    /// </summary>
    Task<RoomResult> RelayMatchMessage(MatchMessage message, int targetActorNumber);

    /// <summary>Removes the members whose node the cluster has declared dead; then whether the member is still in.</summary>
    Task<bool> Confirm(int actorNumber, Guid membership);

    /// <summary>Stores the room and its lobby listing again, after the storage lost them.</summary>
    Task Restore();
}
