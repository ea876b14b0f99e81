using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// The room members of one node as room grains reach them: each room message travels once per node, naming the
/// node's members it is for, and the node hands it to each one's connection. Members are named by the membership id
/// their node gave them when they entered, so a message for an earlier membership never reaches a later one.
/// </summary>
public interface INodeRelay : IGrainObserver
{
    Task JoinedRoom(Guid member, RoomInfo room, int localActorNumber, IReadOnlyList<RpcCall> bufferedCalls, bool created);

    Task PlayerEntered(Guid[] members, PlayerInfo player);

    Task PlayerLeft(Guid[] members, int actorNumber);

    Task PlayerPropertiesChanged(Guid[] members, int actorNumber, IReadOnlyDictionary<string, RoomValue> changed);

    Task PlayerNickNameChanged(Guid[] members, int actorNumber, string nickName);

    Task RoomPropertiesChanged(Guid[] members, IReadOnlyDictionary<string, RoomValue> changed);

    Task MasterClientSwitched(Guid[] members, int actorNumber);

    Task RoomClosed(Guid[] members);

    Task RpcReceived(Guid[] members, RpcCall call);

    Task LevelLoadRequested(Guid[] members, string levelName);

    /// <summary>The ones of <paramref name="members"/> whose connection this node no longer holds.</summary>
    Task<Guid[]> Missing(Guid[] members);
}
