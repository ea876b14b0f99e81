using Orleans;

namespace RoomProtocol;

/// <summary>Creates a room; a null name lets the server choose one.</summary>
[GenerateSerializer, Immutable]
public sealed record CreateRoomRequest(string? Name, RoomOptions Options, string Lobby);
