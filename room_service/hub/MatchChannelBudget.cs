using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Connections;

namespace RoomService.Hub;

/// <summary>
/// What one connection may send on the match channel: messages and bytes per second, each with a burst. A message
/// past either is refused with a typed error; a connection that goes on sending refused messages (more than
/// <see cref="RefusalBurst"/> at once, or more than <see cref="RefusalsPerSecond"/> for long) is closed, and only it.
/// </summary>
internal sealed class MatchChannelBudget
{
    private const double RefusalsPerSecond = 5;
    private const int RefusalBurst = 50;

    private static readonly object s_itemKey = new();

    private readonly TokenBucket m_messages;
    private readonly TokenBucket m_bytes;
    private readonly TokenBucket m_refusals = new(RefusalsPerSecond, RefusalBurst);

    private MatchChannelBudget(RoomServiceOptions options)
    {
        m_messages = new TokenBucket(options.MatchMessagesPerSecond, options.MatchMessageBurst);
        m_bytes = new TokenBucket(options.MatchBytesPerSecond, options.MatchByteBurst);
    }

    /// <summary>The connection's budget; made at its first message (a connection's calls run one at a time).</summary>
    public static MatchChannelBudget Of(HubCallerContext context, RoomServiceOptions options)
    {
        if (context.Items.TryGetValue(s_itemKey, out object? budget)) return (MatchChannelBudget)budget!;
        var made = new MatchChannelBudget(options);
        context.Items[s_itemKey] = made;
        return made;
    }

    /// <summary>Success when <paramref name="payload"/> may be relayed; otherwise why not, closing an abusing connection.</summary>
    public RoomResult Admit(byte[]? payload, HubCallerContext context, ILogger logger)
    {
        RoomResult check = MatchChannelLimits.CheckPayload(payload);
        if (check.IsOk && !(m_messages.TryTake(1) && m_bytes.TryTake(payload!.Length)))
        {
            check = RoomResult.Fail(RoomErrorCode.MatchMessageRateLimited, "Too many match messages or bytes from this connection; slow down.");
        }
        if (!check.IsOk && !m_refusals.TryTake(1))
        {
            logger.LogWarning("Connection {ConnectionId} kept sending refused match messages ({Code}); closing it.", context.ConnectionId, check.Code);
            context.Abort();
        }
        return check;
    }
}
