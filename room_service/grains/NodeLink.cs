using Microsoft.Extensions.Logging;

namespace RoomService.Grains;

/// <summary>What a room knows of one node with members in it: the node's relay, its outbox, and when the node last answered.</summary>
internal sealed class NodeLink(INodeRelay relay, bool inPlace, ILogger logger)
{
    public INodeRelay Relay => relay;

    /// <summary>Every message of the room for this node's members goes through here, so they arrive in room order.</summary>
    public NodeOutbox Outbox { get; } = new(relay, inPlace, logger);

    public DateTime LastHeardUtc { get; private set; } = DateTime.MinValue;

    public void Heard() => LastHeardUtc = DateTime.UtcNow;
}
