using Microsoft.Extensions.Logging;
using Orleans.Placement;
using RoomProtocol;

namespace RoomService.Grains;

/// <summary>
/// A room: members, properties, buffered remote calls, the master client and the level. Every change is stored
/// before it is announced, so a room brought back on another node after its node was lost holds what its members saw.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(
    [PersistentState("room", RoomServiceHost.StorageName)] IPersistentState<RoomState> store,
    IClusterMembershipService membership,
    ILogger<RoomGrain> logger) : Grain, IRoomGrain
{
    private readonly Dictionary<int, MemberOutbox> m_outboxes = new();
    private IGrainTimer? m_expiryTimer;

    private RoomState State => store.State;
    private string Name => GrainKeys.NameOf(this.GetPrimaryKeyString());
    private int MaxPlayers => State.Options.MaxPlayers == 0 ? RoomLimits.MaxPlayersPerRoom : State.Options.MaxPlayers;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!State.Exists)
            return;
        await DropLostMembers();
        if (State.Exists && State.Members.Count == 0)
            await ExpireOrWait();
    }

    public async Task<JoinOutcome> Create(string lobby, RoomOptions options, MemberTicket creator)
    {
        if (State.Exists)
            return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomExists, $"A room named '{Name}' exists already."));
        RoomResult check = RoomValidation.CheckOptions(options);
        if (!check.IsOk)
            return JoinOutcome.Failed(check);

        store.State = new RoomState
        {
            Exists = true,
            Lobby = lobby,
            Options = options with
            {
                CustomRoomProperties = PropertyMerge.Apply(new Dictionary<string, RoomValue>(), options.CustomRoomProperties),
                CustomRoomPropertiesForLobby = options.CustomRoomPropertiesForLobby.ToArray(),
            },
            CreatedUtc = DateTime.UtcNow,
        };
        RoomMember member = AddMember(creator);
        State.MasterActorNumber = member.ActorNumber;
        await Commit(listingChanged: true);
        SendJoined(member, created: true);
        return new JoinOutcome(RoomResult.Success, Name, member.ActorNumber, Listing());
    }

    public async Task<JoinOutcome> Join(MemberTicket ticket)
    {
        if (!State.Exists)
        {
            this.DeactivateOnIdle();
            return JoinOutcome.Failed(RoomNotFound());
        }
        await DropLostMembers();
        if (!State.Exists || IsExpired(DateTime.UtcNow))
        {
            if (State.Exists)
                await Delete();
            return JoinOutcome.Failed(RoomNotFound());
        }
        if (!State.Options.IsOpen)
            return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomClosed, $"Room '{Name}' is closed to new players."), Listing());
        if (State.Members.Count >= MaxPlayers)
            return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomFull, $"Room '{Name}' is full."), Listing());

        RoomMember member = AddMember(ticket);
        State.EmptySinceUtc = null;
        m_expiryTimer?.Dispose();
        m_expiryTimer = null;
        if (State.MasterActorNumber == 0)
            State.MasterActorNumber = member.ActorNumber;
        await Commit(listingChanged: true);

        SendJoined(member, created: false);
        foreach (RoomMember other in State.Members)
        {
            if (other.ActorNumber != member.ActorNumber)
            {
                PlayerInfo info = member.ToInfo(other.ActorNumber, State.Options.PublishUserId);
                Send(other, client => client.PlayerEntered(info));
            }
        }
        return new JoinOutcome(RoomResult.Success, Name, member.ActorNumber, Listing());
    }

    public async Task<RoomResult> Leave(int actorNumber)
    {
        if (FindMember(actorNumber) is null)
            return NotInRoom();
        if (m_outboxes.Remove(actorNumber, out MemberOutbox? outbox))
            await outbox.CloseAndDrain();
        await RemoveMembers([actorNumber]);
        return RoomResult.Success;
    }

    public async Task<RoomResult> SetNickName(int actorNumber, string nickName)
    {
        RoomMember? member = await CurrentMember(actorNumber);
        if (member is null)
            return NotInRoom();
        RoomResult check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk)
            return check;
        member.NickName = nickName;
        await Commit(listingChanged: false);
        Broadcast(client => client.PlayerNickNameChanged(actorNumber, nickName));
        return RoomResult.Success;
    }

    public async Task<RoomResult> SetRoomProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> properties)
    {
        if (await CurrentMember(actorNumber) is null)
            return NotInRoom();
        RoomResult check = RoomValidation.CheckProperties(properties);
        if (!check.IsOk)
            return check;
        Dictionary<string, RoomValue> merged = PropertyMerge.Apply(State.Options.CustomRoomProperties, properties);
        if (merged.Count > RoomLimits.MaxProperties)
            return TooManyProperties();
        State.Options = State.Options with { CustomRoomProperties = merged };
        await Commit(listingChanged: true);
        var changed = new Dictionary<string, RoomValue>(properties, StringComparer.Ordinal);
        Broadcast(client => client.RoomPropertiesChanged(changed));
        return RoomResult.Success;
    }

    public async Task<RoomResult> SetPlayerProperties(int actorNumber, int targetActorNumber, IReadOnlyDictionary<string, RoomValue> properties)
    {
        RoomMember? member = await CurrentMember(actorNumber);
        if (member is null)
            return NotInRoom();
        if (targetActorNumber != actorNumber)
            return RoomResult.Fail(RoomErrorCode.NotYourPlayer, "A player can change only its own properties.");
        RoomResult check = RoomValidation.CheckProperties(properties);
        if (!check.IsOk)
            return check;
        Dictionary<string, RoomValue> merged = PropertyMerge.Apply(member.Properties, properties);
        if (merged.Count > RoomLimits.MaxProperties)
            return TooManyProperties();
        member.Properties = merged;
        await Commit(listingChanged: false);
        var changed = new Dictionary<string, RoomValue>(properties, StringComparer.Ordinal);
        Broadcast(client => client.PlayerPropertiesChanged(actorNumber, changed));
        return RoomResult.Success;
    }

    public async Task<RoomResult> Close(int actorNumber)
    {
        RoomResult check = await MasterCheck(actorNumber, "close the room");
        if (!check.IsOk || !State.Options.IsOpen)
            return check;
        State.Options = State.Options with { IsOpen = false };
        await Commit(listingChanged: true);
        Broadcast(static client => client.RoomClosed());
        return RoomResult.Success;
    }

    public async Task<RoomResult> Rpc(int actorNumber, string method, IReadOnlyList<RoomValue> args)
    {
        if (await CurrentMember(actorNumber) is null)
            return NotInRoom();
        RoomResult check = RoomValidation.CheckRpc(method, args);
        if (!check.IsOk)
            return check;
        if (State.BufferedCalls.Count >= RoomLimits.MaxBufferedRpcsPerRoom)
            return RoomResult.Fail(RoomErrorCode.RpcBufferFull, $"The room holds {RoomLimits.MaxBufferedRpcsPerRoom} buffered calls already.");
        var call = new RpcCall(method, args.ToArray(), actorNumber);
        State.BufferedCalls.Add(call);
        await Commit(listingChanged: false);
        Broadcast(client => client.RpcReceived(call));
        return RoomResult.Success;
    }

    public async Task<RoomResult> LoadLevel(int actorNumber, string levelName)
    {
        RoomResult check = await MasterCheck(actorNumber, "load a level");
        if (check.IsOk)
            check = RoomValidation.CheckLevelName(levelName);
        if (!check.IsOk)
            return check;
        State.LevelName = levelName;
        await Commit(listingChanged: false);
        Broadcast(client => client.LevelLoadRequested(levelName));
        return RoomResult.Success;
    }

    public async Task PruneLostMembers()
    {
        if (State.Exists)
            await DropLostMembers();
    }

    private RoomMember AddMember(MemberTicket ticket)
    {
        var member = new RoomMember
        {
            ActorNumber = ++State.LastActorNumber,
            UserId = ticket.UserId,
            NickName = ticket.NickName,
            Observer = ticket.Observer,
            Node = ticket.Node,
        };
        State.Members.Add(member);
        return member;
    }

    /// <summary>The member, after dropping members that are gone; null when <paramref name="actorNumber"/> is not in the room.</summary>
    private async Task<RoomMember?> CurrentMember(int actorNumber)
    {
        if (!State.Exists)
            return null;
        await DropLostMembers();
        return FindMember(actorNumber);
    }

    private async Task<RoomResult> MasterCheck(int actorNumber, string what)
    {
        if (await CurrentMember(actorNumber) is null)
            return NotInRoom();
        if (State.MasterActorNumber != actorNumber)
            return RoomResult.Fail(RoomErrorCode.NotMasterClient, $"Only the master client can {what}.");
        return RoomResult.Success;
    }

    private RoomMember? FindMember(int actorNumber) =>
        State.Members.Find(member => member.ActorNumber == actorNumber);

    /// <summary>Removes members whose node the cluster declared dead, and members that stopped reading their messages.</summary>
    private async Task DropLostMembers()
    {
        ClusterMembershipSnapshot cluster = membership.CurrentSnapshot;
        List<int>? lost = null;
        foreach (RoomMember member in State.Members)
        {
            bool overflowed = m_outboxes.TryGetValue(member.ActorNumber, out MemberOutbox? outbox) && outbox.Overflowed;
            if (overflowed || cluster.GetSiloStatus(member.Node) == SiloStatus.Dead)
                (lost ??= []).Add(member.ActorNumber);
        }
        if (lost is not null)
        {
            logger.LogInformation("Room {Room}: players {Actors} dropped out with their node.", Name, lost);
            await RemoveMembers(lost);
        }
    }

    private async Task RemoveMembers(IReadOnlyCollection<int> actorNumbers)
    {
        State.Members.RemoveAll(member => actorNumbers.Contains(member.ActorNumber));
        State.BufferedCalls.RemoveAll(call => actorNumbers.Contains(call.SenderActorNumber));
        foreach (int actorNumber in actorNumbers)
        {
            if (m_outboxes.Remove(actorNumber, out MemberOutbox? outbox))
                outbox.Close();
        }
        bool masterLeft = actorNumbers.Contains(State.MasterActorNumber);
        if (masterLeft)
            State.MasterActorNumber = State.Members.Count > 0 ? State.Members[0].ActorNumber : 0;
        if (State.Members.Count == 0)
        {
            State.EmptySinceUtc = DateTime.UtcNow;
            if (State.Options.EmptyRoomTtlMs == 0)
            {
                await Delete();
                return;
            }
        }
        await Commit(listingChanged: true);

        foreach (int actorNumber in actorNumbers)
            Broadcast(client => client.PlayerLeft(actorNumber));
        int master = State.MasterActorNumber;
        if (masterLeft && master != 0)
            Broadcast(client => client.MasterClientSwitched(master));
        if (State.Members.Count == 0)
            await ExpireOrWait();
    }

    private bool IsExpired(DateTime nowUtc) =>
        State.Members.Count == 0 && State.EmptySinceUtc is { } since && nowUtc >= since.AddMilliseconds(State.Options.EmptyRoomTtlMs);

    /// <summary>An empty room lives on for its time to live, then goes.</summary>
    private async Task ExpireOrWait()
    {
        DateTime now = DateTime.UtcNow;
        if (IsExpired(now))
        {
            await Delete();
            return;
        }
        TimeSpan left = State.EmptySinceUtc!.Value.AddMilliseconds(State.Options.EmptyRoomTtlMs) - now;
        m_expiryTimer?.Dispose();
        m_expiryTimer = this.RegisterGrainTimer(async () =>
        {
            if (State.Exists && IsExpired(DateTime.UtcNow))
                await Delete();
        }, new GrainTimerCreationOptions(left, Timeout.InfiniteTimeSpan));
    }

    private async Task Delete()
    {
        string lobby = State.Lobby;
        DateTime created = State.CreatedUtc;
        foreach (MemberOutbox outbox in m_outboxes.Values)
            outbox.Close();
        m_outboxes.Clear();
        m_expiryTimer?.Dispose();
        m_expiryTimer = null;
        await store.ClearStateAsync();
        store.State = new RoomState();
        await Lobby(lobby).Remove(Name, created);
        this.DeactivateOnIdle();
    }

    private async Task Commit(bool listingChanged)
    {
        State.Revision++;
        await store.WriteStateAsync();
        if (listingChanged)
            await Lobby(State.Lobby).Update(Listing());
    }

    private ILobbyGrain Lobby(string lobby) =>
        GrainFactory.GetGrain<ILobbyGrain>(GrainKeys.Lobby(GrainKeys.GameVersionOf(this.GetPrimaryKeyString()), lobby));

    private LobbyListing Listing()
    {
        RoomOptions options = State.Options;
        var visible = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        foreach ((string key, RoomValue value) in options.CustomRoomProperties)
        {
            if (IsConventionalLobbyKey(key) || options.CustomRoomPropertiesForLobby.Contains(key))
                visible[key] = value;
        }
        DateTime? expires = State.Members.Count == 0 ? State.EmptySinceUtc?.AddMilliseconds(options.EmptyRoomTtlMs) : null;
        return new LobbyListing(Name, State.Revision, State.Members.Count, MaxPlayers, options.IsOpen, options.IsVisible, State.CreatedUtc, expires, visible);
    }

    /// <summary>C0 to C9 are the conventional keys lobby filters can always see.</summary>
    private static bool IsConventionalLobbyKey(string key) =>
        key.Length == 2 && key[0] == 'C' && char.IsAsciiDigit(key[1]);

    private void SendJoined(RoomMember member, bool created)
    {
        var players = new List<PlayerInfo>(State.Members.Count);
        foreach (RoomMember player in State.Members)
            players.Add(player.ToInfo(member.ActorNumber, State.Options.PublishUserId));
        var room = new RoomInfo(Name, State.Lobby, State.Options, players, State.MasterActorNumber, State.LevelName);
        RpcCall[] buffered = State.BufferedCalls.ToArray();
        int actorNumber = member.ActorNumber;
        Send(member, client => client.JoinedRoom(room, actorNumber, buffered, created));
    }

    private void Broadcast(Func<IRoomCallbacks, Task> message)
    {
        foreach (RoomMember member in State.Members)
            Send(member, message);
    }

    private void Send(RoomMember member, Func<IRoomCallbacks, Task> message)
    {
        if (!m_outboxes.TryGetValue(member.ActorNumber, out MemberOutbox? outbox))
        {
            outbox = new MemberOutbox(member.Observer, logger);
            m_outboxes.Add(member.ActorNumber, outbox);
        }
        outbox.Send(message);
    }

    private static RoomResult NotInRoom() => RoomResult.Fail(RoomErrorCode.NotInRoom, "The player is not in this room.");
    private RoomResult RoomNotFound() => RoomResult.Fail(RoomErrorCode.RoomNotFound, $"There is no room named '{Name}'.");
    private static RoomResult TooManyProperties() => RoomResult.Fail(RoomErrorCode.TooManyProperties, $"At most {RoomLimits.MaxProperties} properties fit.");
}
