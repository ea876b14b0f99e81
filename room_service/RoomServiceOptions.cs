using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace RoomService;

/// <summary>How a room service node runs. The defaults make a single node with its state in memory.</summary>
public sealed record RoomServiceOptions
{
    /// <summary>
    /// "HOST:PORT" of a Redis server: the node joins the cluster whose membership is kept there and keeps room and
    /// lobby state there. Null: a single node on its own, state in memory.
    /// </summary>
    public string? ClusterRedis { get; init; }

    /// <summary>Nodes with the same cluster id (and Redis) form one cluster.</summary>
    public string ClusterId { get; init; } = "puppet-duel";

    /// <summary>Names the stored state: nodes of one service id share rooms and lobbies.</summary>
    public string ServiceId { get; init; } = "puppet-duel-rooms";

    /// <summary>Port for node-to-node traffic; 0 picks a free one.</summary>
    public int SiloPort { get; init; }

    /// <summary>Address other nodes reach this one at; null: loopback for a single node, this machine's host name in a cluster.</summary>
    public IPAddress? AdvertisedAddress { get; init; }

    /// <summary>Sustained requests per second one connection may make; requests beyond are refused with RateLimited.</summary>
    public double RateLimitPerSecond { get; init; } = 50;

    /// <summary>Requests one connection may make in a burst above the sustained rate.</summary>
    public int RateLimitBurst { get; init; } = 100;

    /// <summary>Sustained match channel messages per second one connection may send (30 Hz play leaves room for events).</summary>
    public double MatchMessagesPerSecond { get; init; } = 90;

    public int MatchMessageBurst { get; init; } = 180;

    /// <summary>Sustained match channel payload bytes per second one connection may send.</summary>
    public double MatchBytesPerSecond { get; init; } = 256 * 1024;

    public int MatchByteBurst { get; init; } = 512 * 1024;

    /// <summary>
    /// Sustained messages per second one connection may send, whatever they hold (calls, malformed frames, pings);
    /// a connection beyond its budget is closed with TooManyMessages. The budget is at least four times <see cref="RateLimitPerSecond"/>.
    /// </summary>
    public double MessagesPerSecond { get; init; } = 200;

    /// <summary>Messages one connection may send in a burst above <see cref="MessagesPerSecond"/>; at least four times <see cref="RateLimitBurst"/>.</summary>
    public int MessageBurst { get; init; } = 400;

    /// <summary>
    /// Requests that may create a room outliving its players (an empty-room time to live above 0: create, or
    /// random join with such create options) one connection may make per minute.
    /// </summary>
    public int RoomCreationsPerMinute { get; init; } = 10;

    /// <summary>Open connections from one address; more are closed with TooManyConnections.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 128;

    /// <summary>
    /// Proxies whose X-Forwarded-For header names the client: a connection through one counts against the client's
    /// address under <see cref="MaxConnectionsPerAddress"/>, so a reverse proxy on this machine does not put every
    /// player under one cap. A connection from anywhere else counts against its own address, whatever it claims.
    /// Empty: no proxy is trusted.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [IPAddress.Loopback, IPAddress.IPv6Loopback];

    /// <summary>A connection that sends nothing for this long (clients ping every 15 s) is closed with ConnectionTimedOut.</summary>
    public TimeSpan SilentConnectionTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The levels a master client may make its room load.</summary>
    public IReadOnlyList<string> Levels { get; init; } = ["LevelDefault"];

    /// <summary>How long a node may take to answer a liveness probe; two missed probes and the cluster declares it dead.</summary>
    public TimeSpan NodeProbeTimeout { get; init; } = TimeSpan.FromSeconds(1);

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Further logging set-up, for example to route the service's log into a host's own logger.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Further services, registered after the node's own (for example a hub filter that stands in for a fault).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }
}
