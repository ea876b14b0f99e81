using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Game;

/// <summary>
/// Where the room service of this run is, and the embedded service the run may host: for a loopback address
/// that nothing answers, the service is started inside this process; when another process binds the address
/// first, that one is used. One per runtime; the host configures it before the first scene.
/// </summary>
public sealed class RoomServiceEndpoint : ISubsystem<RoomServiceEndpoint>
{
    public const string DefaultUrl = "http://127.0.0.1:5055";

    private static readonly TimeSpan s_probeTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(5);

    private readonly Runtime m_runtime;
    private Func<string, Task<IAsyncDisposable?>>? m_startEmbedded;
    private IAsyncDisposable? m_embedded;
    private bool m_stopped;

    private RoomServiceEndpoint(Runtime runtime) => m_runtime = runtime;

    public static RoomServiceEndpoint Create(Runtime runtime) => new(runtime);

    public string Url { get; private set; } = DefaultUrl;

    /// <summary>Whether this process hosts the room service (until the run ends).</summary>
    public bool HostsService => m_embedded != null;

    /// <summary>
    /// <paramref name="startEmbedded"/> starts the service on a URL and returns it, or null when the address is
    /// taken by another process; without it the game only ever connects.
    /// </summary>
    public void Configure(string url, Func<string, Task<IAsyncDisposable?>>? startEmbedded)
    {
        Url = url;
        if (startEmbedded != null && m_startEmbedded == null) m_runtime.Quitting += StopEmbedded;
        m_startEmbedded = startEmbedded;
    }

    /// <summary>Runs before every connection attempt: starts the embedded service when it is this run's turn to host it.</summary>
    public async Task PrepareAsync()
    {
        if (m_startEmbedded == null || m_embedded != null || !IsOursToStart(Url)) return;
        if (await AnswersAsync(new Uri(Url))) return;

        Func<string, Task<IAsyncDisposable?>> start = m_startEmbedded;
        string url = Url;
        // The service starts on the thread pool so that the frames go on meanwhile.
        IAsyncDisposable? host = await Task.Run(() => start(url));
        if (host == null)
        {
            m_runtime.Logger.Info($"Another process took {url} first; connecting to its room service.");
            return;
        }
        m_embedded = host;
        m_runtime.Logger.Info($"Room service started in this process at {url}");
    }

    /// <summary>
    /// Whether this process may host the room service at <paramref name="url"/>: an http or https address on this
    /// machine's loopback (a loopback name or address, IPv4 or IPv6). Decided from the text alone, without a lookup.
    /// </summary>
    public static bool IsOursToStart(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https")) return false;
        if (uri.HostNameType == UriHostNameType.Dns) return string.Equals(uri.IdnHost.TrimEnd('.'), "localhost", StringComparison.OrdinalIgnoreCase);
        return IPAddress.TryParse(uri.IdnHost, out IPAddress? address) && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
    }

    private static async Task<bool> AnswersAsync(Uri uri)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(s_probeTimeout);
        try
        {
            await client.ConnectAsync(uri.Host, uri.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    private void StopEmbedded()
    {
        IAsyncDisposable? host = m_embedded;
        if (host == null || m_stopped) return;
        m_stopped = true;
        // Off the main thread: the host's continuations must not wait for a frame that never comes.
        if (!Task.Run(() => host.DisposeAsync().AsTask()).Wait(s_stopTimeout))
        {
            m_runtime.Logger.Warning($"The embedded room service did not stop within {s_stopTimeout.TotalSeconds:0} s.");
        }
    }
}
