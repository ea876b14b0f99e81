/*
 * Opens a SignalR connection straight to the room hub and calls its methods by name with whatever
 * arguments a test passes. Open comes first, and Call then works on the connection it returns,
 * which the caller has to dispose.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using RoomProtocol;

namespace RoomService.Tests;

/// <summary>A hub connection that skips the room client's own checks, as a hostile or broken client would.</summary>
internal static class RawConnection
{
    /// <summary>
    /// Without a game version no hello is sent, so a test can see how the hub treats calls made
    /// before one.
    /// </summary>
    public static async Task<HubConnection> Open(string url, string? gameVersion = null)
    {
        HubConnection connection = new HubConnectionBuilder()
            .WithUrl(url.TrimEnd('/') + IRoomHub.Path, options =>
            {
                // SignalR can skip negotiation only when WebSockets is the sole transport, so
                // these two settings belong together.
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();
        await connection.StartAsync();
        if (gameVersion is not null)
        {
            HelloReply reply = await connection.InvokeAsync<HelloReply>(nameof(IRoomHub.Hello), gameVersion, "raw");
            Assert.True(reply.Result.IsOk, reply.Result.ToString());
        }
        return connection;
    }

    public static Task<RoomResult> Call(this HubConnection connection, string method, params object?[] args) =>
        connection.InvokeCoreAsync<RoomResult>(method, args);
}
