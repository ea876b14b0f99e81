using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Connections;
using RoomService.Metrics;

namespace RoomService.Hub;

/// <summary>
/// One client connection on this node: who it is, the room it is in, and the single ordered queue of messages to it.
/// Room messages pass only while they come through the relay of the current membership, so nothing of a room
/// the client has left reaches it after it joined another.
/// </summary>
internal sealed class ClientSession
{
    /// <summary>A client this many messages behind is not reading; its connection is closed.</summary>
    private const int MaxQueuedMessages = 2048;

    private static readonly object s_itemKey = new();

    private readonly object m_gate = new();
    private readonly HubCallerContext m_context;
    private readonly IRoomCallbacks m_client;
    private readonly ILogger m_logger;
    private readonly RoomMetrics m_metrics;
    // Each message with the time it was queued.
    private readonly Channel<(long Queued, Func<IRoomCallbacks, Task> Send)> m_outbound =
        Channel.CreateBounded<(long, Func<IRoomCallbacks, Task>)>(new BoundedChannelOptions(MaxQueuedMessages) { SingleReader = true });
    private MemberRelay? m_activeRelay;
    private volatile RoomMembership? m_membership;

    public ClientSession(HubCallerContext context, IRoomCallbacks client, RoomServiceOptions options, RoomMetrics metrics, ILogger logger)
    {
        m_context = context;
        m_client = client;
        m_metrics = metrics;
        m_logger = logger;
        Rate = new TokenBucket(options.RateLimitPerSecond, options.RateLimitBurst);
        RoomCreations = new TokenBucket(options.RoomCreationsPerMinute / 60.0, options.RoomCreationsPerMinute);
        context.Items[s_itemKey] = this;
        _ = SendLoop();
    }

    public string ConnectionId => m_context.ConnectionId;

    /// <summary>Given by the server at hello; empty before.</summary>
    public string UserId { get; private set; } = "";

    public string GameVersion { get; private set; } = "";
    public string NickName { get; set; } = "";
    public TokenBucket Rate { get; }

    /// <summary>Requests that may create a room outliving its players.</summary>
    public TokenBucket RoomCreations { get; }

    public RoomMembership? Membership
    {
        get => m_membership;
        set => m_membership = value;
    }

    public static ClientSession Of(HubCallerContext context) => (ClientSession)context.Items[s_itemKey]!;

    public void SayHello(string gameVersion, string nickName)
    {
        GameVersion = gameVersion;
        NickName = nickName;
        UserId = Guid.NewGuid().ToString("N");
    }

    /// <summary>Makes a new relay the only one whose messages pass.</summary>
    public MemberRelay BeginRelay()
    {
        var relay = new MemberRelay(this);
        lock (m_gate)
            m_activeRelay = relay;
        return relay;
    }

    public void EndRelay()
    {
        lock (m_gate)
            m_activeRelay = null;
    }

    public Task Forward(MemberRelay relay, Func<IRoomCallbacks, Task> message)
    {
        lock (m_gate)
        {
            if (!ReferenceEquals(relay, m_activeRelay))
                return Task.CompletedTask;
            if (m_outbound.Writer.TryWrite((Stopwatch.GetTimestamp(), message)))
                return Task.CompletedTask;
        }
        m_logger.LogWarning("Connection {ConnectionId} fell {Count} messages behind; closing it.", ConnectionId, MaxQueuedMessages);
        m_context.Abort();
        return Task.CompletedTask;
    }

    public void Close()
    {
        EndRelay();
        m_outbound.Writer.TryComplete();
    }

    private async Task SendLoop()
    {
        await foreach ((long queued, Func<IRoomCallbacks, Task> send) in m_outbound.Reader.ReadAllAsync())
        {
            try
            {
                await send(m_client);
                m_metrics.Relayed(queued);
            }
            catch (Exception exception)
            {
                m_logger.LogDebug(exception, "A message to connection {ConnectionId} was lost.", ConnectionId);
            }
        }
    }
}
