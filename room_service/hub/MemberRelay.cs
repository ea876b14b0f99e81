using RoomProtocol;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// This node's relay: rooms send each message once per node, and the relay hands it to the connection of each member
/// it names. One per node, referenced by every member ticket the node hands out.
/// </summary>
internal sealed class MemberRelay(SessionRegistry sessions, IGrainFactory grains) : INodeRelay
{
    private INodeRelay? m_reference;

    /// <summary>How rooms reach this relay.</summary>
    public INodeRelay Reference => LazyInitializer.EnsureInitialized(ref m_reference, () => grains.CreateObjectReference<INodeRelay>(this));

    public Task JoinedRoom(Guid member, RoomInfo room, int localActorNumber, IReadOnlyList<RpcCall> bufferedCalls, bool created)
    {
        sessions.SessionOf(member)?.Forward(member, client => client.JoinedRoom(room, localActorNumber, bufferedCalls, created));
        return Task.CompletedTask;
    }

    public Task PlayerEntered(Guid[] members, PlayerInfo player) => Fan(members, client => client.PlayerEntered(player));

    public Task PlayerLeft(Guid[] members, int actorNumber) => Fan(members, client => client.PlayerLeft(actorNumber));

    public Task PlayerPropertiesChanged(Guid[] members, int actorNumber, IReadOnlyDictionary<string, RoomValue> changed) =>
        Fan(members, client => client.PlayerPropertiesChanged(actorNumber, changed));

    public Task PlayerNickNameChanged(Guid[] members, int actorNumber, string nickName) =>
        Fan(members, client => client.PlayerNickNameChanged(actorNumber, nickName));

    public Task RoomPropertiesChanged(Guid[] members, IReadOnlyDictionary<string, RoomValue> changed) =>
        Fan(members, client => client.RoomPropertiesChanged(changed));

    public Task MasterClientSwitched(Guid[] members, int actorNumber) => Fan(members, client => client.MasterClientSwitched(actorNumber));

    public Task RoomClosed(Guid[] members) => Fan(members, static client => client.RoomClosed());

    public Task RpcReceived(Guid[] members, RpcCall call) => Fan(members, client => client.RpcReceived(call));

    public Task LevelLoadRequested(Guid[] members, string levelName) => Fan(members, client => client.LevelLoadRequested(levelName));

    public Task<Guid[]> Missing(Guid[] members)
    {
        var missing = new List<Guid>();
        foreach (Guid member in members)
        {
            if (sessions.SessionOf(member) is { } session)
                session.HeardFromRoom(member);
            else
                missing.Add(member);
        }
        return Task.FromResult(missing.ToArray());
    }

    private Task Fan(Guid[] members, Func<IRoomCallbacks, Task> message)
    {
        foreach (Guid member in members)
            sessions.SessionOf(member)?.Forward(member, message);
        return Task.CompletedTask;
    }
}
