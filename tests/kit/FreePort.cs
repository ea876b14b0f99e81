using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>Loopback ports the system just handed out, for servers that cannot bind port 0 themselves; never 5055.</summary>
public static class FreePort
{
    /// <summary>A loopback port free a moment ago; nothing listens on it until the test starts something there.</summary>
    public static int Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>An http address on such a port, for a room service or a stand-in to listen at.</summary>
    public static string Url() => $"http://127.0.0.1:{Next()}";
}
