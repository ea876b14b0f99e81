using RoomProtocol;
using RoomService.Matchmaking;

namespace RoomService.Grains;

/// <summary>
/// Random matchmaking over the listings its rooms report. The listings may lag behind the rooms, so the room has the
/// last word on every join; a refused join corrects the listing and the next candidate is tried.
/// Every room change reaches the lobby, so the listings are stored behind, at most one write per
/// <see cref="SaveDelay"/>: a lost node loses at most that much of the index, which the rooms' next changes restore.
/// </summary>
internal sealed class LobbyGrain(
    [PersistentState("lobby", RoomServiceHost.StorageName)] IPersistentState<LobbyState> store,
    RoomServiceOptions options) : Grain, ILobbyGrain
{
    private const int MaxJoinAttempts = 8;
    private static readonly TimeSpan SaveDelay = TimeSpan.FromMilliseconds(100);

    private IGrainTimer? m_saveTimer;
    private bool m_dirty;

    private Dictionary<string, LobbyListing> Rooms => store.State.Rooms;

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A single node's memory storage ends with the node: nothing to keep when it shuts down.
        bool storageEnds = reason.ReasonCode == DeactivationReasonCode.ShuttingDown && options.ClusterRedis is null;
        if (m_dirty && !storageEnds)
            await store.WriteStateAsync(cancellationToken);
    }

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
            if (outcome.Listing is not null)
                Apply(outcome.Listing);
            else if (Rooms.Remove(candidate.RoomName))
                Changed();
            if (outcome.Result.IsOk || outcome.Result.Code is not (RoomErrorCode.RoomFull or RoomErrorCode.RoomClosed or RoomErrorCode.RoomNotFound))
                return outcome;
        }

        if (request.CreateOptions is { } options)
        {
            JoinOutcome created = await Room(Guid.NewGuid().ToString("N")).Create(GrainKeys.NameOf(this.GetPrimaryKeyString()), options, member);
            if (created.Listing is not null)
                Apply(created.Listing);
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
            return;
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

    private void Changed()
    {
        m_dirty = true;
        m_saveTimer ??= this.RegisterGrainTimer(SaveChanges, new GrainTimerCreationOptions(SaveDelay, SaveDelay));
    }

    private async Task SaveChanges()
    {
        if (!m_dirty)
        {
            m_saveTimer?.Dispose();
            m_saveTimer = null;
            return;
        }
        m_dirty = false;
        try
        {
            await store.WriteStateAsync();
        }
        catch
        {
            m_dirty = true;
            throw;
        }
    }

    private IRoomGrain Room(string roomName) =>
        GrainFactory.GetGrain<IRoomGrain>(GrainKeys.Room(GrainKeys.GameVersionOf(this.GetPrimaryKeyString()), roomName));
}
