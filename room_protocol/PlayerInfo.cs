using Orleans;

namespace RoomProtocol;

/// <summary>A player in a room as the server describes it. The server assigns the actor number and the user id.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerInfo(
    int ActorNumber,
    string UserId,
    string NickName,
    IReadOnlyDictionary<string, RoomValue> CustomProperties);
