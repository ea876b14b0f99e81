using RoomService;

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

    public ValueTask DisposeAsync() => new(StopAsync());
}
