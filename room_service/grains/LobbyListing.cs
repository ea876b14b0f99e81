using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// What the lobby knows of one room. <see cref="Revision"/> grows with every change of the room, so a late or
/// repeated update never overwrites a newer one.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record LobbyListing(
    string RoomName,
    long Revision,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    DateTime CreatedUtc,
    DateTime? ExpiresUtc,
    IReadOnlyDictionary<string, RoomValue> FilterProperties)
{
    public bool IsJoinable(DateTime nowUtc) =>
        IsOpen && IsVisible && PlayerCount < MaxPlayers && (ExpiresUtc is null || ExpiresUtc > nowUtc);
}
