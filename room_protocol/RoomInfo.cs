using Orleans;

namespace RoomProtocol;

/// <summary>The whole state of a room as a player receives it when joining.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomInfo(
    string Name,
    string Lobby,
    RoomOptions Options,
    IReadOnlyList<PlayerInfo> Players,
    int MasterClientActorNumber,
    string? LevelName);
