using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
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

    public Task Deliver(RoomMessage[] messages)
    {
        foreach (RoomMessage message in messages)
        {
            // Serialized once for all the members it names, when the first of them is written to.
            var serialized = new SerializedHubMessage(new InvocationMessage(message.Callback, message.Arguments));
            foreach (Guid member in message.Members) sessions.SessionOf(member)?.Forward(member, serialized);
        }
        return Task.CompletedTask;
    }

    public Task<Guid[]> Missing(Guid[] members)
    {
        var missing = new List<Guid>();
        foreach (Guid member in members)
        {
            if (sessions.SessionOf(member) is { } session) session.HeardFromRoom(member);
            else missing.Add(member);
        }
        return Task.FromResult(missing.ToArray());
    }
}
