using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace RoomService.Hub;

/// <summary>
/// The framework's connection bookkeeping, which also hands each connection to its session: a room message is then
/// serialized once for all of a node's members in the room, and written to each connection as it is.
/// </summary>
internal sealed class RoomHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RoomHub>> logger) : DefaultHubLifetimeManager<RoomHub>(logger)
{
    private static readonly object s_itemKey = new();

    /// <summary>The connection behind <paramref name="context"/>, known from before the hub hears of it.</summary>
    public static HubConnectionContext ConnectionOf(HubCallerContext context) => (HubConnectionContext)context.Items[s_itemKey]!;

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[s_itemKey] = connection;
        return base.OnConnectedAsync(connection);
    }
}
