using Microsoft.AspNetCore.SignalR;

namespace Bench.Rooms;

/// <summary>The baseline: a bare SignalR hub that fans a call out to a group, with no rooms, checks, limits or storage.</summary>
internal sealed class EchoHub : Hub
{
    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    public Task Send(string group, string userId, bool ready, long timestamp) =>
        Clients.Group(group).SendAsync("Echo", Context.ConnectionId, userId, ready, timestamp);

    /// <summary>The match channel's baseline: the payload to the group's other members.</summary>
    public Task Relay(string group, byte[] payload) => Clients.OthersInGroup(group).SendAsync("Relayed", payload);
}
