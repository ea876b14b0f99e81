namespace App.Tests;

/// <summary>
/// The room service on a test host of its own and two hosts for games, whose links are held 50 ms each way, give
/// or take 10: every message between a game and the service, or the other game, crosses a real delayed network.
/// </summary>
internal sealed class DelayedRooms : IDisposable
{
    public static readonly LinkDelay GameLink = new(50, 10);

    private readonly DelayedNetwork m_network = new();
    private readonly ChildProcess? m_service;

    public DelayedRooms()
    {
        try
        {
            Service = m_network.AddHost("rooms");
            Games = [m_network.AddHost("game1", GameLink), m_network.AddHost("game2", GameLink)];
            m_service = TheGame.RoomServiceIn(Service, "--urls", Service.Url(0));
            Server = Service.RoomServiceUrl(m_service);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The room service's host.</summary>
    public NetworkHost Service { get; }

    /// <summary>The games' hosts, each behind its delayed link.</summary>
    public NetworkHost[] Games { get; }

    /// <summary>The room service's address, for the games' --server.</summary>
    public string Server { get; }

    public void Dispose()
    {
        m_service?.Dispose();
        m_network.Dispose();
    }
}
