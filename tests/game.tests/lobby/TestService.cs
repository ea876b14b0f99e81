using Microsoft.Extensions.DependencyInjection;
using RoomService;
using RoomProtocol;
using RoomService.Grains;
using RoomService.Hub;

namespace Game.Tests;

/// <summary>A real room service on a free loopback port that can be stopped and started again on the same address.</summary>
internal sealed class TestService : IAsyncDisposable
{
    private RoomServiceHost? m_host;

    private TestService(RoomServiceHost host)
    {
        m_host = host;
        Url = host.Address.ToString();
    }

    public string Url { get; }

    public static async Task<TestService> StartAsync(RoomServiceOptions? options = null) => new(await RoomServiceHost.StartAsync("http://127.0.0.1:0", options));

    public async Task StopAsync()
    {
        RoomServiceHost? host = m_host;
        m_host = null;
        if (host is not null) await host.DisposeAsync();
    }

    /// <summary>Starts the stopped service again on its old address.</summary>
    public async Task StartAgainAsync() => m_host = await RoomServiceHost.StartAsync(Url);

    /// <summary>
    /// The player's room lets it go behind its node's back, as a room brought back without its members does: the
    /// node still counts it in and its client hears of the loss only later.
    /// </summary>
    public async Task DropFromItsRoomAsync(string userId)
    {
        RoomServiceHost host = m_host ?? throw new InvalidOperationException("The service is stopped.");
        RoomMembership held = host.Services.GetRequiredService<SessionRegistry>().All.Single(session => session.UserId == userId).Membership
            ?? throw new InvalidOperationException($"{userId} is in no room.");
        IRoomGrain room = host.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(held.RoomKey);
        RoomResult left = await room.Leave(held.ActorNumber, held.Id);
        if (!left.IsOk) throw new InvalidOperationException($"The room kept {userId}: {left}");
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
