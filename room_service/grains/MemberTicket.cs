namespace RoomService.Grains;

/// <summary>Who is joining a room: set by the node that holds the player's connection, never by the client.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberTicket(string UserId, string NickName, IMemberObserver Observer, SiloAddress Node);
