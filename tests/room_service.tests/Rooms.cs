using RoomProtocol;

namespace RoomService.Tests;

/// <summary>Room options and calls the tests share.</summary>
internal static class Rooms
{
    public const string Lobby = "RandomLobby";

    /// <summary>Options as the game makes them: "C0" holds the room's name tag and is listed in the lobby.</summary>
    public static RoomOptions Options(int maxPlayers = 6, string? tag = null, int emptyRoomTtlMs = 0) => new()
    {
        MaxPlayers = maxPlayers,
        EmptyRoomTtlMs = emptyRoomTtlMs,
        PublishUserId = true,
        CustomRoomProperties = tag is null ? new Dictionary<string, RoomValue>() : new Dictionary<string, RoomValue> { ["C0"] = tag },
        CustomRoomPropertiesForLobby = ["C0"],
    };

    public static Task<RoomResult> JoinOrCreate(this RoomClient client, RoomOptions? options = null, string? filter = null) =>
        client.JoinRandomOrCreateRoom(Lobby, filter, 0, options ?? Options());

    public static Dictionary<string, RoomValue> Props(params (string Key, RoomValue Value)[] entries) =>
        entries.ToDictionary(entry => entry.Key, entry => entry.Value);
}
