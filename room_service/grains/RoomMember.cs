using RoomProtocol;

namespace RoomService.Grains;

/// <summary>A player in a room, as the room grain keeps it (and stores it with the room).</summary>
[GenerateSerializer]
public sealed class RoomMember
{
    [Id(0)] public int ActorNumber { get; set; }
    [Id(1)] public string UserId { get; set; } = "";
    [Id(2)] public string NickName { get; set; } = "";
    [Id(3)] public Dictionary<string, RoomValue> Properties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The node holding the player's connection: when the cluster declares it dead, the player drops out.</summary>
    [Id(5)] public SiloAddress Node { get; set; } = null!;
    // Id 4 held a per-member observer before messages went once per node.
    [Id(6)] public INodeRelay Relay { get; set; } = null!;
    [Id(7)] public Guid Membership { get; set; }

    /// <summary>How <paramref name="viewer"/> sees this player: without the user id when the room does not publish them.</summary>
    public PlayerInfo ToInfo(int viewer, bool publishUserId) =>
        new(ActorNumber, publishUserId || viewer == ActorNumber ? UserId : "", NickName, new Dictionary<string, RoomValue>(Properties, StringComparer.Ordinal));
}
