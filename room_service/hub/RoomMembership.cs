using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>The room a connection is in, and the observer through which that room reaches it.</summary>
internal sealed record RoomMembership(string RoomKey, int ActorNumber, MemberRelay Relay, IMemberObserver Observer);
