using Microsoft.Extensions.Logging;

namespace RoomService.Grains;

/// <summary>What a room knows of one node with members in it: the node's relay, and when the node last answered.</summary>
internal sealed class NodeLink(INodeRelay relay)
{
    private OrderedMatchRelay? m_matchRelay;

    public INodeRelay Relay => relay;

    /// <summary>The node's relay for match messages, made at the first one.</summary>
    public OrderedMatchRelay MatchRelay(ILogger logger) => m_matchRelay ??= new OrderedMatchRelay(relay, logger);

    public DateTime LastHeardUtc { get; private set; } = DateTime.MinValue;

    public void Heard() => LastHeardUtc = DateTime.UtcNow;
}
