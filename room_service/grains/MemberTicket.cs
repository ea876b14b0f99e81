namespace RoomService.Grains;

/// <summary>
/// Who is joining a room: set by the node that holds the player's connection, never by the client. The membership id
/// names this one stay in the room; the node relays the room's messages to it while the connection lasts.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record MemberTicket(string UserId, string NickName, Guid Membership, INodeRelay Relay, SiloAddress Node);
