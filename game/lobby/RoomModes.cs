using RoomProtocol;

namespace Game;

/// <summary>The room property that holds a room's <see cref="RoomMode"/>, set by its master in the lobby.</summary>
public static class RoomModes
{
    public const string Key = "Mode";

    /// <summary>The mode the room's master chose; VS BOTS when none (or anything but a known mode) is set.</summary>
    public static RoomMode Chosen(Room room) =>
        room.CustomProperties.TryGetValue(Key, out RoomValue value) && value.TryGetInt(out int mode) && Enum.IsDefined((RoomMode)mode) ? (RoomMode)mode : RoomMode.VsBots;

    /// <summary>The mode a match of this room is played in: a player alone always trains against a bot.</summary>
    public static RoomMode Played(Room room) => room.PlayerCount < 2 ? RoomMode.VsBots : Chosen(room);

    public static string Title(RoomMode mode) => mode == RoomMode.Versus ? "VERSUS" : "VS BOTS";
}
