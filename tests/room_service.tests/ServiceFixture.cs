using RoomService.Hub;

namespace RoomService.Tests;

/// <summary>One single-node room service on a free loopback port, shared by a test class; tests keep apart by game version.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private RoomServiceHost? m_host;

    public string Url => m_host!.Address.ToString();

    public async Task InitializeAsync() => m_host = await RoomServiceHost.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        if (m_host is not null) await m_host.DisposeAsync();
    }

    /// <summary>A game version no other test uses: its players meet only each other.</summary>
    public static string NewGameVersion() => $"{MajorVersionCheck.ServiceMajor}.t-{Guid.NewGuid().ToString("N")[..12]}";
}
