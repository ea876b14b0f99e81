using Orleans;

namespace RoomProtocol;

/// <summary>Options of a room, given when it is created; <see cref="IsOpen"/> and the custom properties change later.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomOptions
{
    /// <summary>Most players at once; 0 means the server's own maximum.</summary>
    [Id(0)] public int MaxPlayers { get; init; }

    /// <summary>How long the room survives once its last player has left, in milliseconds.</summary>
    [Id(1)] public int EmptyRoomTtlMs { get; init; }

    /// <summary>Whether every player sees the other players' user ids (otherwise they see empty ids).</summary>
    [Id(2)] public bool PublishUserId { get; init; }

    [Id(3)] public IReadOnlyDictionary<string, RoomValue> CustomRoomProperties { get; init; } = new Dictionary<string, RoomValue>();

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that lobby filters can see.</summary>
    [Id(4)] public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];

    /// <summary>Whether random joins can find the room.</summary>
    [Id(5)] public bool IsVisible { get; init; } = true;

    /// <summary>Whether new players may join.</summary>
    [Id(6)] public bool IsOpen { get; init; } = true;
}
