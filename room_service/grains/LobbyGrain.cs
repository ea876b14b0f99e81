using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using RoomProtocol;
using RoomService.Matchmaking;
using RoomService.Metrics;

namespace RoomService.Grains;

/// <summary>
/// Random matchmaking over the listings its rooms report. The listings may lag behind the rooms, so the room has the
/// last word on every join; a refused join corrects the listing and the next candidate is tried.
/// Every room change reaches the lobby, so the listings are stored behind (<see cref="WriteBehind{TState}"/>): a
/// lost node loses at most one write's worth of the index, which the rooms' next changes restore.
/// </summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private const string StateName = "lobby";
    private const int MaxJoinAttempts = 8;

    private readonly IPersistentState<LobbyState> m_store;
    private readonly WriteBehind<LobbyState> m_writer;

    public LobbyGrain(
        [PersistentState(StateName, RoomServiceHost.StorageName)] IPersistentState<LobbyState> store,
        [FromKeyedServices(RoomServiceHost.StorageName)] IGrainStorage storage,
        RoomServiceOptions options,
        ISiloStatusOracle node,
        RoomMetrics metrics,
        ILogger<LobbyGrain> logger)
    {
        m_store = store;
        m_writer = new WriteBehind<LobbyState>(this, store, StateName, storage, options, node, metrics, logger);
    }

    private Dictionary<string, LobbyListing> Rooms => m_store.State.Rooms;

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken) => m_writer.Flush();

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
            if (outcome.Listing is not null) Apply(outcome.Listing);
            else if (Rooms.Remove(candidate.RoomName)) Changed();
            if (outcome.Result.IsOk || outcome.Result.Code is not (RoomErrorCode.RoomFull or RoomErrorCode.RoomClosed or RoomErrorCode.RoomNotFound))
            {
                return outcome;
            }
        }

        if (request.CreateOptions is { } options)
        {
            JoinOutcome created = await Room(Guid.NewGuid().ToString("N")).Create(GrainKeys.NameOf(this.GetPrimaryKeyString()), options, member);
            if (created.Listing is not null) Apply(created.Listing);
            return created;
        }
        return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.NoMatchFound, "No open room matches the request."));
    }

    public Task Update(LobbyListing listing)
    {
        Apply(listing);
        return Task.CompletedTask;
    }

    public Task Remove(string roomName, DateTime createdUtc)
    {
        if (Rooms.TryGetValue(roomName, out LobbyListing? listing) && listing.CreatedUtc <= createdUtc)
        {
            Rooms.Remove(roomName);
            Changed();
        }
        return Task.CompletedTask;
    }

    /// <summary>Takes <paramref name="listing"/> unless a newer one (a later room of the name, or a later revision) is held.</summary>
    private void Apply(LobbyListing listing)
    {
        if (Rooms.TryGetValue(listing.RoomName, out LobbyListing? held)
            && (held.CreatedUtc > listing.CreatedUtc || (held.CreatedUtc == listing.CreatedUtc && held.Revision >= listing.Revision)))
        {
            return;
        }

        Rooms[listing.RoomName] = listing;
        Changed();
    }

    private void RemoveExpired(DateTime nowUtc)
    {
        foreach (LobbyListing listing in Rooms.Values.Where(listing => listing.ExpiresUtc <= nowUtc).ToList())
        {
            Rooms.Remove(listing.RoomName);
            Changed();
        }
    }

    private void Changed() => m_writer.Changed();

    private IRoomGrain Room(string roomName) =>
        GrainFactory.GetGrain<IRoomGrain>(GrainKeys.Room(GrainKeys.GameVersionOf(this.GetPrimaryKeyString()), roomName));
}
