using RoomProtocol;
using RoomService.Matchmaking;

namespace RoomService.Grains;

/// <summary>
/// Random matchmaking over the listings its rooms report. The listings may lag behind the rooms, so the room has the
/// last word on every join; a refused join corrects the listing and the next candidate is tried.
/// </summary>
internal sealed class LobbyGrain(
    [PersistentState("lobby", RoomServiceHost.StorageName)] IPersistentState<LobbyState> store) : Grain, ILobbyGrain
{
    private const int MaxJoinAttempts = 8;

    private Dictionary<string, LobbyListing> Rooms => store.State.Rooms;

    public async Task<JoinOutcome> JoinRandom(JoinRandomRequest request, MemberTicket member)
    {
        SqlFilter filter;
        try
        {
            filter = SqlFilter.Parse(request.SqlFilter);
        }
        catch (FormatException exception)
        {
            return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.InvalidFilter, exception.Message));
        }

        DateTime now = DateTime.UtcNow;
        bool changed = Rooms.Values.Any(listing => listing.ExpiresUtc <= now);
        if (changed)
            RemoveExpired(now);

        // Fill rooms: the fullest first, the oldest among equally full ones.
        List<LobbyListing> candidates = Rooms.Values
            .Where(listing => listing.IsJoinable(now)
                && (request.ExpectedMaxPlayers == 0 || listing.MaxPlayers == request.ExpectedMaxPlayers)
                && filter.Matches(listing.FilterProperties))
            .OrderByDescending(listing => listing.PlayerCount)
            .ThenBy(listing => listing.CreatedUtc)
            .ThenBy(listing => listing.RoomName, StringComparer.Ordinal)
            .Take(MaxJoinAttempts)
            .ToList();
        foreach (LobbyListing candidate in candidates)
        {
            JoinOutcome outcome = await Room(candidate.RoomName).Join(member);
            changed = true;
            if (outcome.Listing is not null)
                Apply(outcome.Listing);
            else
                Rooms.Remove(candidate.RoomName);
            if (outcome.Result.IsOk || outcome.Result.Code is not (RoomErrorCode.RoomFull or RoomErrorCode.RoomClosed or RoomErrorCode.RoomNotFound))
            {
                await store.WriteStateAsync();
                return outcome;
            }
        }

        if (request.CreateOptions is { } options)
        {
            JoinOutcome created = await Room(Guid.NewGuid().ToString("N")).Create(GrainKeys.NameOf(this.GetPrimaryKeyString()), options, member);
            if (created.Listing is not null)
            {
                Apply(created.Listing);
                changed = true;
            }
            if (changed)
                await store.WriteStateAsync();
            return created;
        }
        if (changed)
            await store.WriteStateAsync();
        return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.NoMatchFound, "No open room matches the request."));
    }

    public async Task Update(LobbyListing listing)
    {
        if (Apply(listing))
            await store.WriteStateAsync();
    }

    public async Task Remove(string roomName, DateTime createdUtc)
    {
        if (Rooms.TryGetValue(roomName, out LobbyListing? listing) && listing.CreatedUtc <= createdUtc)
        {
            Rooms.Remove(roomName);
            await store.WriteStateAsync();
        }
    }

    /// <summary>Takes <paramref name="listing"/> unless a newer one (a later room of the name, or a later revision) is held.</summary>
    private bool Apply(LobbyListing listing)
    {
        if (Rooms.TryGetValue(listing.RoomName, out LobbyListing? held)
            && (held.CreatedUtc > listing.CreatedUtc || (held.CreatedUtc == listing.CreatedUtc && held.Revision >= listing.Revision)))
            return false;
        Rooms[listing.RoomName] = listing;
        return true;
    }

    private void RemoveExpired(DateTime nowUtc)
    {
        foreach (LobbyListing listing in Rooms.Values.Where(listing => listing.ExpiresUtc <= nowUtc).ToList())
            Rooms.Remove(listing.RoomName);
    }

    private IRoomGrain Room(string roomName) =>
        GrainFactory.GetGrain<IRoomGrain>(GrainKeys.Room(GrainKeys.GameVersionOf(this.GetPrimaryKeyString()), roomName));
}
