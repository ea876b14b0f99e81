namespace RoomService.Grains;

/// <summary>What a room knows of one node with members in it: the node's relay, and when the node last answered.</summary>
internal sealed class NodeLink(INodeRelay relay)
{
    public INodeRelay Relay => relay;

    public DateTime LastHeardUtc { get; private set; } = DateTime.MinValue;

    public void Heard() => LastHeardUtc = DateTime.UtcNow;
}
