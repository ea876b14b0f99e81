using System.Net;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>A room service address on a loopback port that was free a moment ago, so runs never touch 5055.</summary>
internal static class FreeLoopbackUrl
{
    public static string Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    }
}
