using RoomProtocol;

namespace RoomService.Grains;

/// <summary>The answer to a join or create: on success the room's name, the player's actor number and the room's new lobby listing.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinOutcome(RoomResult Result, string RoomName, int ActorNumber, LobbyListing? Listing)
{
    public static JoinOutcome Failed(RoomResult result, LobbyListing? listing = null) => new(result, "", 0, listing);
}
