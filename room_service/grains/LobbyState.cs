/*
 * Holds one lobby's stored room listings, keyed by exact room name.
 */
namespace RoomService.Grains;

[GenerateSerializer]
public sealed class LobbyState
{
    [Id(0)] public Dictionary<string, LobbyListing> Rooms { get; set; } = new(StringComparer.Ordinal);
}
