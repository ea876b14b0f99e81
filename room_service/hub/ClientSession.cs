using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Connections;
using RoomService.Metrics;

namespace RoomService.Hub;

/// <summary>
/// One client connection on this node: who it is, the room it is in, and the single ordered queue of messages to it.
/// Room messages pass only while they name the current membership, so nothing of a room the client has left
/// reaches it after it joined another. A message to a connection with nothing queued is written at once by the thread
/// that hands it over; only what arrives while a write is under way waits, and is written in order after it.
/// </summary>
internal sealed class ClientSession
{
    /// <summary>A client this many messages behind is not reading; its connection is closed.</summary>
    private const int MaxQueuedMessages = 2048;

    private static readonly object s_itemKey = new();

    private readonly object m_gate = new();
    private readonly HubCallerContext m_context;
    private readonly HubConnectionContext m_connection;
    private readonly ILogger m_logger;
    private readonly RoomMetrics m_metrics;

    // Each message with the time it was queued; guarded by m_gate, as are the two flags below.
    private readonly Queue<(long Queued, SerializedHubMessage Message)> m_outbound = new();
    private bool m_writing;
    private bool m_closed;
    private Guid? m_activeMembership;
    private volatile RoomMembership? m_membership;

    public ClientSession(HubCallerContext context, HubConnectionContext connection, RoomServiceOptions options, RoomMetrics metrics, ILogger logger)
    {
        m_context = context;
        m_connection = connection;
        m_metrics = metrics;
        m_logger = logger;
        Rate = new TokenBucket(options.RateLimitPerSecond, options.RateLimitBurst);
        RoomCreations = new TokenBucket(options.RoomCreationsPerMinute / 60.0, options.RoomCreationsPerMinute);
        context.Items[s_itemKey] = this;
    }

    public string ConnectionId => m_context.ConnectionId;

    /// <summary>Given by the server at hello; empty before.</summary>
    public string UserId { get; private set; } = "";

    public string GameVersion { get; private set; } = "";
    public string NickName { get; set; } = "";
    public TokenBucket Rate { get; }

    /// <summary>Requests that may create a room outliving its players.</summary>
    public TokenBucket RoomCreations { get; }

    /// <summary>Set once the room has taken the player in; null while entering and after leaving.</summary>
    public RoomMembership? Membership
    {
        get => m_membership;
        set => m_membership = value;
    }

    /// <summary>The membership whose messages pass: the one being entered or held.</summary>
    public Guid? MembershipId
    {
        get
        {
            lock (m_gate)
                return m_activeMembership;
        }
    }

    public static ClientSession Of(HubCallerContext context) => (ClientSession)context.Items[s_itemKey]!;

    public void SayHello(string gameVersion, string nickName)
    {
        GameVersion = gameVersion;
        NickName = nickName;
        UserId = Guid.NewGuid().ToString("N");
    }

    /// <summary>Makes a new membership the only one whose messages pass.</summary>
    public Guid BeginMembership()
    {
        var membership = Guid.NewGuid();
        lock (m_gate)
            m_activeMembership = membership;
        return membership;
    }

    /// <summary>Lets no more room messages pass and forgets the room.</summary>
    public void EndMembership()
    {
        lock (m_gate)
            m_activeMembership = null;
        m_membership = null;
    }

    /// <summary>Queues <paramref name="message"/> (a call of <see cref="IRoomCallbacks"/>) if it is for the current membership.</summary>
    public void Forward(Guid membership, SerializedHubMessage message)
    {
        bool startWriting = false;
        bool tooFarBehind;
        lock (m_gate)
        {
            if (m_activeMembership != membership) return;
            m_membership?.Heard();
            tooFarBehind = m_outbound.Count >= MaxQueuedMessages;
            if (!tooFarBehind) startWriting = Enqueue(message);
        }
        if (startWriting) _ = WriteQueued();
        if (!tooFarBehind) return;
        m_logger.LogWarning("Connection {ConnectionId} fell {Count} messages behind; closing it.", ConnectionId, MaxQueuedMessages);
        m_context.Abort();
    }

    /// <summary>The room showed it still holds <paramref name="membership"/>.</summary>
    public void HeardFromRoom(Guid membership)
    {
        if (m_membership is { } held && held.Id == membership) held.Heard();
    }

    /// <summary>The room of <paramref name="membership"/> no longer holds the player (its state was lost): the client hears it is out of it.</summary>
    public void RoomGone(RoomMembership membership)
    {
        var left = new SerializedHubMessage(new InvocationMessage(nameof(IRoomCallbacks.LeftRoom),
            [RoomResult.Fail(RoomErrorCode.NotInRoom, "The room no longer holds this player; it was lost.")]));
        bool startWriting;
        lock (m_gate)
        {
            if (m_activeMembership != membership.Id) return;
            m_activeMembership = null;
            startWriting = Enqueue(left);
        }
        if (ReferenceEquals(m_membership, membership)) m_membership = null;
        if (startWriting) _ = WriteQueued();
    }

    /// <summary>The connection is gone: nothing more is written to it.</summary>
    public void Close()
    {
        lock (m_gate)
        {
            m_activeMembership = null;
            m_closed = true;
            m_outbound.Clear();
        }
    }

    /// <summary>Adds <paramref name="message"/> to the queue (the caller holds <see cref="m_gate"/>); true when no write is under way, so the caller starts writing.</summary>
    private bool Enqueue(SerializedHubMessage message)
    {
        if (m_closed) return false;
        m_outbound.Enqueue((Stopwatch.GetTimestamp(), message));
        if (m_writing) return false;
        m_writing = true;
        return true;
    }

    /// <summary>Writes the queued messages, oldest first, until none is left; one such writer at a time.</summary>
    private async Task WriteQueued()
    {
        while (true)
        {
            (long Queued, SerializedHubMessage Message) next;
            lock (m_gate)
            {
                if (!m_outbound.TryDequeue(out next))
                {
                    m_writing = false;
                    return;
                }
            }
            try
            {
                // A write that has to wait goes on elsewhere: the thread delivering to many players never waits for it.
                await m_connection.WriteAsync(next.Message).ConfigureAwait(false);
                m_metrics.Relayed(next.Queued);
            }
            catch (Exception exception)
            {
                m_logger.LogDebug(exception, "A message to connection {ConnectionId} was lost.", ConnectionId);
            }
        }
    }
}
