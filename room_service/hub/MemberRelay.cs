using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using RoomProtocol;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// This node's relay: rooms send each message once per node, and the relay hands it to the connection of each member
/// it names. One per node, referenced by every member ticket the node hands out.
/// </summary>
internal sealed class MemberRelay(SessionRegistry sessions, IGrainFactory grains) : INodeRelay, ILocalRelay
{
    private INodeRelay? m_reference;

    /// <summary>How rooms reach this relay.</summary>
    public INodeRelay Reference => LazyInitializer.EnsureInitialized(ref m_reference, () => grains.CreateObjectReference<INodeRelay>(this));

    // Before this node handed out its first ticket, no relay a room holds can be this one.
    public INodeRelay InPlace(INodeRelay relay) =>
        Volatile.Read(ref m_reference) is { } own && relay.GetGrainId() == own.GetGrainId() ? this : relay;

    public Task JoinedRoom(Guid member, RoomInfo room, int localActorNumber, IReadOnlyList<RpcCall> bufferedCalls, bool created)
    {
        sessions.SessionOf(member)?.Forward(member, Message(nameof(IRoomCallbacks.JoinedRoom), room, localActorNumber, bufferedCalls, created));
        return Task.CompletedTask;
    }

    public Task PlayerEntered(Guid[] members, PlayerInfo player) => Fan(members, nameof(IRoomCallbacks.PlayerEntered), player);

    public Task PlayerLeft(Guid[] members, int actorNumber) => Fan(members, nameof(IRoomCallbacks.PlayerLeft), actorNumber);

    public Task PlayerPropertiesChanged(Guid[] members, int actorNumber, IReadOnlyDictionary<string, RoomValue> changed) =>
        Fan(members, nameof(IRoomCallbacks.PlayerPropertiesChanged), actorNumber, changed);

    public Task PlayerNickNameChanged(Guid[] members, int actorNumber, string nickName) =>
        Fan(members, nameof(IRoomCallbacks.PlayerNickNameChanged), actorNumber, nickName);

    public Task RoomPropertiesChanged(Guid[] members, IReadOnlyDictionary<string, RoomValue> changed) =>
        Fan(members, nameof(IRoomCallbacks.RoomPropertiesChanged), changed);

    public Task MasterClientSwitched(Guid[] members, int actorNumber) => Fan(members, nameof(IRoomCallbacks.MasterClientSwitched), actorNumber);

    public Task RoomClosed(Guid[] members) => Fan(members, nameof(IRoomCallbacks.RoomClosed));

    public Task RpcReceived(Guid[] members, RpcCall call) => Fan(members, nameof(IRoomCallbacks.RpcReceived), call);

    public Task LevelLoadRequested(Guid[] members, string levelName) => Fan(members, nameof(IRoomCallbacks.LevelLoadRequested), levelName);

    public Task MatchMessageReceived(Guid[] members, MatchMessage message) => Fan(members, nameof(IRoomCallbacks.MatchMessageReceived), message);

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

    /// <summary>One message for all of <paramref name="members"/>: serialized once, when the first of them is written to.</summary>
    private Task Fan(Guid[] members, string callback, params object?[] args)
    {
        SerializedHubMessage message = Message(callback, args);
        foreach (Guid member in members)
            sessions.SessionOf(member)?.Forward(member, message);
        return Task.CompletedTask;
    }

    /// <summary>A call of <paramref name="callback"/> on the client, as the typed hub client would send it.</summary>
    private static SerializedHubMessage Message(string callback, params object?[] args) => new(new InvocationMessage(callback, args));
}
