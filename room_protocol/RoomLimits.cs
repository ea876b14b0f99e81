namespace RoomProtocol;

/// <summary>Bounds both ends agree on; the server enforces them and answers with a typed error.</summary>
public static class RoomLimits
{
    public const int MaxGameVersionLength = 32;
    public const int MaxNickNameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxLobbyNameLength = 64;
    public const int MaxLevelNameLength = 64;
    public const int MaxPlayersPerRoom = 64;
    public const int MaxEmptyRoomTtlMs = 300_000;
    public const int MaxFilterLength = 1024;
    public const int MaxFilterDepth = 32;

    public const int MaxPropertyKeyLength = 32;
    public const int MaxPropertyValueBytes = 256;
    /// <summary>Most custom properties one room, or one player, holds at once.</summary>
    public const int MaxProperties = 32;
    public const int MaxLobbyProperties = 10;

    public const int MaxRpcMethodLength = 64;
    public const int MaxRpcArgs = 16;
    public const int MaxRpcBytes = 1024;
    public const int MaxBufferedRpcsPerRoom = 512;

    /// <summary>The hub's maximum received message; a larger message closes the connection.</summary>
    public const int MaxMessageBytes = 64 * 1024;
}
