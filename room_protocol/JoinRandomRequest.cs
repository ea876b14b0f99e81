using Orleans;

namespace RoomProtocol;

/// <summary>
/// Random join in a lobby: the fullest open visible room that passes the SQL-like filter, oldest first among equals.
/// With <see cref="CreateOptions"/> set, a room with those options is created when none matches.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record JoinRandomRequest(string Lobby, string? SqlFilter, int ExpectedMaxPlayers, RoomOptions? CreateOptions);
