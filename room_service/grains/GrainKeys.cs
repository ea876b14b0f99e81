namespace RoomService.Grains;

/// <summary>
/// Grain keys: the game version, '|', then the room or lobby name. Game versions hold no '|', so a key splits
/// at its first one, and players of different versions never share a room or a lobby.
/// </summary>
public static class GrainKeys
{
    public static string Room(string gameVersion, string roomName) => gameVersion + "|" + roomName;

    public static string Lobby(string gameVersion, string lobby) => gameVersion + "|" + lobby;

    public static string GameVersionOf(string key) => key[..key.IndexOf('|')];

    public static string NameOf(string key) => key[(key.IndexOf('|') + 1)..];
}
