using RoomProtocol;

namespace RoomService.Grains;

/// <summary>The stored state of a room: enough to bring the room back on another node.</summary>
[GenerateSerializer]
public sealed class RoomState
{
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string Lobby { get; set; } = "";
    [Id(2)] public RoomOptions Options { get; set; } = new();
    [Id(3)] public DateTime CreatedUtc { get; set; }
    [Id(4)] public long Revision { get; set; }
    [Id(5)] public int LastActorNumber { get; set; }
    [Id(6)] public int MasterActorNumber { get; set; }
    /// <summary>Ordered by actor number.</summary>
    [Id(7)] public List<RoomMember> Members { get; set; } = [];
    /// <summary>Buffered remote calls in the order they were made.</summary>
    [Id(8)] public List<RpcCall> BufferedCalls { get; set; } = [];
    [Id(9)] public string? LevelName { get; set; }
    [Id(10)] public DateTime? EmptySinceUtc { get; set; }
}
