using Orleans.Concurrency;
using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// The room members of one node as room grains reach them: each room message travels once per node, naming the
/// node's members it is for, and the node hands it to each one's connection. Members are named by the membership id
/// their node gave them when they entered, so a message for an earlier membership never reaches a later one.
/// Messages are one-way: a room waits for no node, and one node's relay takes them in the order they were sent.
/// </summary>
public interface INodeRelay : IGrainObserver
{
    [OneWay]
    Task JoinedRoom(Guid member, RoomInfo room, int localActorNumber, IReadOnlyList<RpcCall> bufferedCalls, bool created);

    [OneWay]
    Task PlayerEntered(Guid[] members, PlayerInfo player);

    [OneWay]
    Task PlayerLeft(Guid[] members, int actorNumber);

    [OneWay]
    Task PlayerPropertiesChanged(Guid[] members, int actorNumber, IReadOnlyDictionary<string, RoomValue> changed);

    [OneWay]
    Task PlayerNickNameChanged(Guid[] members, int actorNumber, string nickName);

    [OneWay]
    Task RoomPropertiesChanged(Guid[] members, IReadOnlyDictionary<string, RoomValue> changed);

    [OneWay]
    Task MasterClientSwitched(Guid[] members, int actorNumber);

    [OneWay]
    Task RoomClosed(Guid[] members);

    [OneWay]
    Task RpcReceived(Guid[] members, RpcCall call);

    [OneWay]
    Task LevelLoadRequested(Guid[] members, string levelName);

    /// <summary>Answers once the message is queued to the members, so that a room sends a node's next one after it.</summary>
    Task MatchMessageReceived(Guid[] members, MatchMessage message);

    /// <summary>The ones of <paramref name="members"/> whose connection this node no longer holds.</summary>
    Task<Guid[]> Missing(Guid[] members);
}
