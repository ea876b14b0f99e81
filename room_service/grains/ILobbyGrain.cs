using Orleans.Concurrency;
using RoomProtocol;

namespace RoomService.Grains;

/// <summary>The rooms of one lobby of one game version, keyed by <see cref="GrainKeys.Lobby"/>; does the random matchmaking.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task<JoinOutcome> JoinRandom(JoinRandomRequest request, MemberTicket member);

    /// <summary>Rooms report their changes without waiting, so a room never waits on the lobby that waits on it.</summary>
    [OneWay]
    Task Update(LobbyListing listing);

    /// <summary>Forgets the room created at <paramref name="createdUtc"/>; a newer room of the same name stays listed.</summary>
    [OneWay]
    Task Remove(string roomName, DateTime createdUtc);
}
