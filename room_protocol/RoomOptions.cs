using Orleans;

namespace RoomProtocol;

/// <summary>Options of a room, given when it is created; <see cref="IsOpen"/> and the custom properties change later.
/// The service never changes an options object it was given or has sent: it makes a changed copy.</summary>
[GenerateSerializer]
public sealed record RoomOptions
{
    /// <summary>Most players at once; 0 means the server's own maximum.</summary>
    [Id(0)] public int MaxPlayers { get; set; }

    /// <summary>How long the room survives once its last player has left, in milliseconds.</summary>
    [Id(1)] public int EmptyRoomTtlMs { get; set; }

    /// <summary>Whether every player sees the other players' user ids (otherwise they see empty ids).</summary>
    [Id(2)] public bool PublishUserId { get; set; }

    [Id(3)] public IReadOnlyDictionary<string, RoomValue> CustomRoomProperties { get; set; } = new Dictionary<string, RoomValue>();

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that lobby filters can see.</summary>
    [Id(4)] public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; set; } = [];

    /// <summary>Whether random joins can find the room.</summary>
    [Id(5)] public bool IsVisible { get; set; } = true;

    /// <summary>Whether new players may join.</summary>
    [Id(6)] public bool IsOpen { get; set; } = true;
}
