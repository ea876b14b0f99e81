/*
 * Runs one room: a call is checked against the members, changes State, goes through Commit and is
 * then announced. Most calls first drop members of dead nodes, so the room may shrink or be
 * deleted before their own work starts. Commit raises the revision, marks the state for writing
 * and reports a changed listing to the lobby; Broadcast and SendTo queue messages in the outbox of
 * each node's NodeLink. Members leave through RemoveMembers, which leads to Delete once an empty
 * room's time to live is over. A timer runs CheckMembers between the awaits of other calls, so
 * State may differ after an await.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Orleans.Placement;
using RoomProtocol;
using RoomService.Metrics;

namespace RoomService.Grains;

/// <summary>
/// A room: members, properties, buffered remote calls, the master client and the level. Every change is applied and
/// announced at once and stored behind (<see cref="WriteBehind{TState}"/>), so a room brought back on another node
/// after its node was lost holds what its members saw up to the last write. Each message goes once to every node
/// with members here. Members whose connection is gone are checked for every <see cref="MemberCheckInterval"/> and
/// removed, whatever became of the leave their node sent.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private const string StateName = "room";
    public static readonly TimeSpan MemberCheckInterval = TimeSpan.FromSeconds(1);
    /// <summary>How long a node may take to say which of its members are gone before it counts as unreachable.</summary>
    private static readonly TimeSpan s_checkTimeout = TimeSpan.FromSeconds(2);
    /// <summary>A node heard from this recently holds reachable members.</summary>
    private static readonly TimeSpan s_reachableWindow = TimeSpan.FromSeconds(3);

    private readonly IPersistentState<RoomState> m_store;
    private readonly IClusterMembershipService m_cluster;
    private readonly ILogger<RoomGrain> m_logger;
    private readonly ILocalRelay m_localRelay;
    private readonly WriteBehind<RoomState> m_writer;
    /// <summary>
    /// Filled on demand by Link and not stored, so a room just activated has no links, and its
    /// members count as unreachable until their nodes answer or someone joins from there.
    /// </summary>
    private readonly Dictionary<SiloAddress, NodeLink> m_nodes = new();
    /// <summary>
    /// Null means it must be built again. Whatever changes State.Members must set it to null, or
    /// messages would name members who left and miss those who came.
    /// </summary>
    private List<(NodeLink Link, Guid[] Members)>? m_audience;
    // How many of the buffered calls each member made, made from the buffer when first needed: counting a sender's
    // calls in the buffer itself took a pass over up to 512 calls on every call.
    private Dictionary<int, int>? m_bufferedBySender;
    private IGrainTimer? m_expiryTimer;

    public RoomGrain(
        [PersistentState(StateName, RoomServiceHost.StorageName)] IPersistentState<RoomState> store,
        [FromKeyedServices(RoomServiceHost.StorageName)] IGrainStorage storage,
        IClusterMembershipService membership,
        RoomServiceOptions options,
        ISiloStatusOracle node,
        RoomMetrics metrics,
        ILocalRelay localRelay,
        ILogger<RoomGrain> logger)
    {
        m_localRelay = localRelay;
        m_store = store;
        m_cluster = membership;
        m_logger = logger;
        m_writer = new WriteBehind<RoomState>(this, m_store, StateName, storage, options, node, metrics, m_logger);
    }

    /// <summary>
    /// Create and Delete replace the whole state object, so it is read through the store each time;
    /// a reference kept across an await may belong to a room that is gone.
    /// </summary>
    private RoomState State => m_store.State;
    private string Name => GrainKeys.NameOf(this.GetPrimaryKeyString());
    /// <summary>
    /// Zero in the options means the room sets no limit of its own, so the general one holds.
    /// </summary>
    private int MaxPlayers => State.Options.MaxPlayers == 0 ? RoomLimits.MaxPlayersPerRoom : State.Options.MaxPlayers;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // Registered before the Exists check, so an activation that Create later turns into a room
        // is checked too. Interleave lets the check run while another call awaits; without it, a
        // node slow to answer would hold up the room.
        this.RegisterGrainTimer(CheckMembers, new GrainTimerCreationOptions(MemberCheckInterval, MemberCheckInterval) { Interleave = true });
        if (!State.Exists) return;
        await DropLostMembers();
        // Dropping members may have deleted the room, hence the second look at Exists. A room
        // stored empty has no timer in this new activation, so its wait is set up again here.
        if (State.Exists && State.Members.Count == 0) await ExpireOrWait();
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken) => m_writer.Flush();

    public async Task<JoinOutcome> Create(string lobby, RoomOptions options, MemberTicket creator)
    {
        if (State.Exists) return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomExists, $"A room named '{Name}' exists already."));
        RoomResult check = RoomValidation.CheckOptions(options);
        if (!check.IsOk) return JoinOutcome.Failed(check);

        m_bufferedBySender = null;
        m_store.State = new RoomState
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
        // The listing travels both in this answer and in Commit's one-way call to the lobby. In
        // matchmaking the lobby applies whichever comes first; the other has the same revision and
        // is ignored.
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
        // When no node was heard from lately, as right after an activation, the nodes are asked
        // now instead of turning the player away unasked. This can take as long as s_checkTimeout.
        if (State.Exists && !AnyMemberReachable()) await CheckMembers();
        // The checks above may have deleted the room, and an expired one may still be waiting for
        // its timer.
        if (!State.Exists || IsExpired(DateTime.UtcNow))
        {
            if (State.Exists) await Delete();
            return JoinOutcome.Failed(RoomNotFound());
        }
        // Nobody here to play with, and nobody can tell yet whether they are gone: matchmaking goes elsewhere.
        if (!AnyMemberReachable())
        {
            // RoomClosed with a listing makes LobbyGrain.JoinRandom try its next candidate while
            // this room stays listed.
            return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomClosed, $"The players of room '{Name}' cannot be reached."), Listing());
        }
        if (!State.Options.IsOpen) return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomClosed, $"Room '{Name}' is closed to new players."), Listing());
        if (State.Members.Count >= MaxPlayers) return JoinOutcome.Failed(RoomResult.Fail(RoomErrorCode.RoomFull, $"Room '{Name}' is full."), Listing());

        RoomMember member = AddMember(ticket);
        State.EmptySinceUtc = null;
        m_expiryTimer?.Dispose();
        m_expiryTimer = null;
        // RemoveMembers leaves 0 when the last member goes, so the first to enter an emptied room
        // becomes master.
        if (State.MasterActorNumber == 0) State.MasterActorNumber = member.ActorNumber;
        await Commit(listingChanged: true);

        SendJoined(member, created: false);
        // Every other member sees the newcomer alike.
        Broadcast(nameof(IRoomCallbacks.PlayerEntered), [member.ToInfo(viewer: 0, State.Options.PublishUserId)], except: member);
        return new JoinOutcome(RoomResult.Success, Name, member.ActorNumber, Listing());
    }

    public async Task<RoomResult> Leave(int actorNumber, Guid membership)
    {
        // The actor number alone is not enough: a room deleted and created again under this name
        // numbers its members anew, and a late Leave meant for the earlier room must not remove a
        // member of the new one.
        if (FindMember(actorNumber) is not { } member || member.Membership != membership) return NotInRoom();
        await RemoveMembers([actorNumber]);
        return RoomResult.Success;
    }

    public async Task<bool> Confirm(int actorNumber, Guid membership)
    {
        if (!State.Exists)
        {
            this.DeactivateOnIdle();
            return false;
        }
        await DropLostMembers();
        return FindMember(actorNumber) is { } member && member.Membership == membership;
    }

    public async Task Restore()
    {
        // Commit also raises the revision; with an unchanged one, a lobby that still holds the
        // listing would ignore it.
        if (State.Exists) await Commit(listingChanged: true);
    }

    public async Task<RoomResult> SetNickName(int actorNumber, string nickName)
    {
        RoomMember? member = await CurrentMember(actorNumber);
        if (member is null) return NotInRoom();
        RoomResult check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk) return check;
        member.NickName = nickName;
        await Commit(listingChanged: false);
        Broadcast(nameof(IRoomCallbacks.PlayerNickNameChanged), [actorNumber, nickName]);
        return RoomResult.Success;
    }

    public async Task<RoomResult> SetRoomProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> properties)
    {
        if (await CurrentMember(actorNumber) is null) return NotInRoom();
        RoomResult check = RoomValidation.CheckProperties(properties);
        if (!check.IsOk) return check;
        Dictionary<string, RoomValue> merged = PropertyMerge.Apply(State.Options.CustomRoomProperties, properties);
        // The limit applies to the merged set, so a change that is small by itself can still be
        // refused; State is untouched up to here.
        if (merged.Count > RoomLimits.MaxProperties) return TooManyProperties();
        State.Options = State.Options with { CustomRoomProperties = merged };
        await Commit(listingChanged: true);
        // Members get just the change, not the merged set. The copy belongs to the message, which
        // a relay on this node takes by reference.
        Broadcast(nameof(IRoomCallbacks.RoomPropertiesChanged), [new Dictionary<string, RoomValue>(properties, StringComparer.Ordinal)]);
        return RoomResult.Success;
    }

    public async Task<RoomResult> SetPlayerProperties(int actorNumber, int targetActorNumber, IReadOnlyDictionary<string, RoomValue> properties)
    {
        RoomMember? member = await CurrentMember(actorNumber);
        if (member is null) return NotInRoom();
        if (targetActorNumber != actorNumber) return RoomResult.Fail(RoomErrorCode.NotYourPlayer, "A player can change only its own properties.");
        RoomResult check = RoomValidation.CheckProperties(properties);
        if (!check.IsOk) return check;
        Dictionary<string, RoomValue> merged = PropertyMerge.Apply(member.Properties, properties);
        if (merged.Count > RoomLimits.MaxProperties) return TooManyProperties();
        member.Properties = merged;
        await Commit(listingChanged: false);
        Broadcast(nameof(IRoomCallbacks.PlayerPropertiesChanged), [actorNumber, new Dictionary<string, RoomValue>(properties, StringComparer.Ordinal)]);
        return RoomResult.Success;
    }

    public async Task<RoomResult> Close(int actorNumber)
    {
        RoomResult check = await MasterCheck(actorNumber, "close the room");
        // Closing a closed room answers success without a new revision or a second announcement.
        if (!check.IsOk || !State.Options.IsOpen) return check;
        State.Options = State.Options with { IsOpen = false };
        await Commit(listingChanged: true);
        Broadcast(nameof(IRoomCallbacks.RoomClosed), []);
        return RoomResult.Success;
    }

    public async Task<RoomResult> Rpc(int actorNumber, string method, IReadOnlyList<RoomValue> args)
    {
        if (await CurrentMember(actorNumber) is null) return NotInRoom();
        RoomResult check = RoomValidation.CheckRpc(method, args);
        if (!check.IsOk) return check;
        // Each member has its share of the buffer, so the shares of all members never exceed it; a sender
        // beyond its share gives up its own oldest call and nobody else's.
        int share = Math.Max(1, RoomLimits.MaxBufferedRpcsPerRoom / MaxPlayers);
        // Counts and buffer must stay in step, so they change together with no await between. With
        // room for 512 calls and 10 players the share is 51: a sender holding 51 loses its oldest,
        // drops to 50 and is back at 51 after the add.
        Dictionary<int, int> bufferedBySender = BufferedBySender();
        int buffered = bufferedBySender.GetValueOrDefault(actorNumber);
        if (buffered >= share)
        {
            State.BufferedCalls.RemoveAt(OldestBufferedCallOf(actorNumber));
            buffered--;
        }
        var call = new RpcCall(method, args.ToArray(), actorNumber);
        State.BufferedCalls.Add(call);
        bufferedBySender[actorNumber] = buffered + 1;
        await Commit(listingChanged: false);
        Broadcast(nameof(IRoomCallbacks.RpcReceived), [call]);
        return RoomResult.Success;
    }

    public async Task<RoomResult> LoadLevel(int actorNumber, string levelName)
    {
        RoomResult check = await MasterCheck(actorNumber, "load a level");
        if (check.IsOk) check = RoomValidation.CheckLevelName(levelName);
        if (!check.IsOk) return check;
        State.LevelName = levelName;
        await Commit(listingChanged: false);
        Broadcast(nameof(IRoomCallbacks.LevelLoadRequested), [levelName]);
        return RoomResult.Success;
    }

    public async Task<RoomResult> RelayMatchMessage(MatchMessage message, int targetActorNumber)
    {
        // Nothing is committed on this path: match messages do not enter the state, so someone who
        // joins later does not get them.
        if (await CurrentMember(message.SenderActorNumber) is not { } sender) return NotInRoom();
        if (targetActorNumber == MatchChannelLimits.Everyone)
        {
            Broadcast(nameof(IRoomCallbacks.MatchMessageReceived), [message], except: sender);
            return RoomResult.Success;
        }
        if (targetActorNumber == message.SenderActorNumber || FindMember(targetActorNumber) is not { } target)
        {
            return RoomResult.Fail(RoomErrorCode.PlayerNotFound, $"No other player {targetActorNumber} is in room '{Name}'.");
        }
        SendTo(target, nameof(IRoomCallbacks.MatchMessageReceived), [message]);
        return RoomResult.Success;
    }

    /// <summary>
    /// Hands out the live table, not a copy: Rpc updates it in place. Code that removes calls in
    /// another way sets the field to null, so the next use counts the buffer again.
    /// </summary>
    private Dictionary<int, int> BufferedBySender()
    {
        if (m_bufferedBySender is null)
        {
            m_bufferedBySender = [];
            foreach (RpcCall call in State.BufferedCalls) m_bufferedBySender[call.SenderActorNumber] = m_bufferedBySender.GetValueOrDefault(call.SenderActorNumber) + 1;
        }
        return m_bufferedBySender;
    }

    /// <summary>
    /// Calls are appended, so the first match is the sender's oldest. The caller must know there is
    /// one; the exception means that counts and buffer disagree.
    /// </summary>
    private int OldestBufferedCallOf(int actorNumber)
    {
        List<RpcCall> calls = State.BufferedCalls;
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].SenderActorNumber == actorNumber) return i;
        }
        throw new InvalidOperationException($"Actor {actorNumber} has no buffered call.");
    }

    private RoomMember AddMember(MemberTicket ticket)
    {
        // The number is raised before use and not lowered when a member leaves, so a leaver's
        // number is not handed to the next one to enter.
        var member = new RoomMember
        {
            ActorNumber = ++State.LastActorNumber,
            UserId = ticket.UserId,
            NickName = ticket.NickName,
            Node = ticket.Node,
            Relay = ticket.Relay,
            Membership = ticket.Membership,
        };
        State.Members.Add(member);
        m_audience = null;
        // The join came from the member's node: it is reachable.
        Link(member).Heard();
        return member;
    }

    /// <summary>
    /// The member, after dropping members that are gone; null when <paramref name="actorNumber"/> is not in the room.
    /// Nearly always done at once, which a value task answers without an allocation.
    /// </summary>
    private async ValueTask<RoomMember?> CurrentMember(int actorNumber)
    {
        if (!State.Exists) return null;
        await DropLostMembers();
        // If the drop deleted the room, State is now a fresh one without members, and the answer
        // is null.
        return FindMember(actorNumber);
    }

    private async Task<RoomResult> MasterCheck(int actorNumber, string what)
    {
        if (await CurrentMember(actorNumber) is null) return NotInRoom();
        // CurrentMember ran first, so a master lost with its node has been replaced before this
        // comparison.
        if (State.MasterActorNumber != actorNumber) return RoomResult.Fail(RoomErrorCode.NotMasterClient, $"Only the master client can {what}.");
        return RoomResult.Success;
    }

    private RoomMember? FindMember(int actorNumber) =>
        State.Members.Find(member => member.ActorNumber == actorNumber);

    /// <summary>Removes members whose node the cluster declared dead.</summary>
    private async Task DropLostMembers()
    {
        ClusterMembershipSnapshot cluster = m_cluster.CurrentSnapshot;
        List<int>? lost = null;
        foreach (RoomMember member in State.Members)
        {
            // Numbers are collected first, since removing members inside the loop would break the
            // enumeration.
            if (cluster.GetSiloStatus(member.Node) == SiloStatus.Dead) (lost ??= []).Add(member.ActorNumber);
        }
        if (lost is not null)
        {
            m_logger.LogInformation("Room {Room}: players {Actors} dropped out with their node.", Name, lost);
            await RemoveMembers(lost);
        }
    }

    /// <summary>
    /// Asks each node with members here which of them it no longer holds a connection for, and removes those; runs
    /// beside the room's calls, so an unreachable node holds up nothing.
    /// </summary>
    private async Task CheckMembers()
    {
        if (!State.Exists || State.Members.Count == 0) return;
        await DropLostMembers();
        var gone = new HashSet<Guid>();
        // Nodes are asked side by side, so the wait is that of the slowest one, cut off at
        // s_checkTimeout. The lambdas resume on the grain's scheduler, one at a time, which is why
        // the set needs no lock.
        await Task.WhenAll(State.Members.GroupBy(member => member.Node).Select(async node =>
        {
            NodeLink link = Link(node.First());
            try
            {
                gone.UnionWith(await link.Relay.Missing(node.Select(member => member.Membership).ToArray()).WaitAsync(s_checkTimeout));
                // Reached only when the node answered; a timeout or error removes nobody and
                // leaves the old time standing. With a window of 3 seconds, a node last heard from
                // at second 0 stops counting as reachable after second 3, though its members stay
                // in the room.
                link.Heard();
            }
            catch (Exception exception)
            {
                m_logger.LogDebug(exception, "Room {Room}: node {Node} did not say which of its players are there.", Name, node.Key);
            }
        }));
        // Members may have come and gone while the nodes answered: only those still here go.
        List<int> leaving = State.Members.Where(member => gone.Contains(member.Membership)).Select(member => member.ActorNumber).ToList();
        if (leaving.Count > 0)
        {
            m_logger.LogInformation("Room {Room}: players {Actors} have no connection any more.", Name, leaving);
            await RemoveMembers(leaving);
        }
    }

    private bool AnyMemberReachable()
    {
        DateTime since = DateTime.UtcNow - s_reachableWindow;
        // An empty room counts as reachable, or nobody could join one that is waiting out its time
        // to live.
        return State.Members.Count == 0
            || State.Members.Any(member => m_nodes.TryGetValue(member.Node, out NodeLink? link) && link.LastHeardUtc >= since);
    }

    private async Task RemoveMembers(IReadOnlyCollection<int> actorNumbers)
    {
        // Members go first, because the links to keep, the next master and the audience of the
        // announcements are worked out from those who remain.
        State.Members.RemoveAll(member => actorNumbers.Contains(member.ActorNumber));
        m_audience = null;
        State.BufferedCalls.RemoveAll(call => actorNumbers.Contains(call.SenderActorNumber));
        m_bufferedBySender = null;
        foreach (SiloAddress node in m_nodes.Keys.Where(node => !State.Members.Exists(member => member.Node.Equals(node))).ToList()) m_nodes.Remove(node);
        bool masterLeft = actorNumbers.Contains(State.MasterActorNumber);
        // Members stand in order of entry, so the longest-standing one takes over: with 2, 5 and 7
        // in the room, 5 becomes master when 2 leaves. Zero means there is no master.
        if (masterLeft) State.MasterActorNumber = State.Members.Count > 0 ? State.Members[0].ActorNumber : 0;
        if (State.Members.Count == 0)
        {
            State.EmptySinceUtc = DateTime.UtcNow;
            // Without a time to live the room goes at once. The commit and the announcements are
            // skipped: Delete tells the lobby itself, and no member is left to hear.
            if (State.Options.EmptyRoomTtlMs == 0)
            {
                await Delete();
                return;
            }
        }
        await Commit(listingChanged: true);

        // The audience is built again from the remaining members, so those who left are not told.
        // They hear who left before they hear of a new master.
        foreach (int actorNumber in actorNumbers) Broadcast(nameof(IRoomCallbacks.PlayerLeft), [actorNumber]);
        if (masterLeft && State.MasterActorNumber != 0) Broadcast(nameof(IRoomCallbacks.MasterClientSwitched), [State.MasterActorNumber]);
        if (State.Members.Count == 0) await ExpireOrWait();
    }

    /// <summary>
    /// The end of the time to live counts as expired: a room emptied at second 10 with 30000 ms to
    /// live is expired from second 40 on. A room with members is not, whatever the time.
    /// </summary>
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
        // Callers come with an empty room, whose EmptySinceUtc RemoveMembers has set. The rest is
        // positive, because IsExpired was false for the same now. It counts from the stored time,
        // so a new activation does not restart the wait: with 60 seconds to live and 45 gone, 15
        // are left.
        TimeSpan left = State.EmptySinceUtc!.Value.AddMilliseconds(State.Options.EmptyRoomTtlMs) - now;
        m_expiryTimer?.Dispose();
        m_expiryTimer = this.RegisterGrainTimer(async () =>
        {
            // Someone may have joined, or the room may be gone, between the timer falling due and
            // this turn.
            if (State.Exists && IsExpired(DateTime.UtcNow)) await Delete();
        }, new GrainTimerCreationOptions(left, Timeout.InfiniteTimeSpan));
    }

    private async Task Delete()
    {
        string lobby = State.Lobby;
        DateTime created = State.CreatedUtc;
        m_nodes.Clear();
        m_audience = null;
        m_expiryTimer?.Dispose();
        m_expiryTimer = null;
        // No write may land after the clear and bring the room back.
        try
        {
            await m_writer.Clear();
        }
        catch (Exception exception)
        {
            // What stays stored comes back only to find its players gone.
            m_logger.LogWarning(exception, "Room {Room}: the stored state could not be removed.", Name);
        }
        // Reached even when the storage failed: in memory the room is gone, and Create can start a
        // new one under this name.
        m_store.State = new RoomState();
        m_bufferedBySender = null;
        await Lobby(lobby).Remove(Name, created);
        this.DeactivateOnIdle();
    }

    private async Task Commit(bool listingChanged)
    {
        // Raised before Listing reads it, since LobbyGrain.Apply drops a listing of the same room
        // whose revision is not higher than the one held.
        State.Revision++;
        m_writer.Changed();
        if (listingChanged) await Lobby(State.Lobby).Update(Listing());
    }

    private ILobbyGrain Lobby(string lobby) =>
        GrainFactory.GetGrain<ILobbyGrain>(GrainKeys.Lobby(GrainKeys.GameVersionOf(this.GetPrimaryKeyString()), lobby));

    private LobbyListing Listing()
    {
        RoomOptions options = State.Options;
        var visible = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        foreach ((string key, RoomValue value) in options.CustomRoomProperties)
        {
            // Matchmaking filters see this set alone, so a property that is neither C0 to C9 nor
            // named in CustomRoomPropertiesForLobby stays unknown to the lobby.
            if (IsConventionalLobbyKey(key) || options.CustomRoomPropertiesForLobby.Contains(key)) visible[key] = value;
        }
        // Null while the room has members. For an empty one it is the moment its time to live
        // ends, from which the lobby no longer offers the room even if no removal reached it.
        DateTime? expires = State.Members.Count == 0 ? State.EmptySinceUtc?.AddMilliseconds(options.EmptyRoomTtlMs) : null;
        return new LobbyListing(Name, State.Revision, State.Members.Count, MaxPlayers, options.IsOpen, options.IsVisible, State.CreatedUtc, expires, visible);
    }

    /// <summary>C0 to C9 are the conventional keys lobby filters can always see.</summary>
    private static bool IsConventionalLobbyKey(string key) =>
        key.Length == 2 && key[0] == 'C' && char.IsAsciiDigit(key[1]);

    private void SendJoined(RoomMember member, bool created)
    {
        var players = new List<PlayerInfo>(State.Members.Count);
        foreach (RoomMember player in State.Members) players.Add(player.ToInfo(member.ActorNumber, State.Options.PublishUserId));
        var room = new RoomInfo(Name, State.Lobby, State.Options, players, State.MasterActorNumber, State.LevelName);
        // The calls are copied because BufferedCalls goes on changing while the message waits in
        // the outbox; State.Options can go out as it is, since a change replaces it.
        SendTo(member, nameof(IRoomCallbacks.JoinedRoom), [room, member.ActorNumber, State.BufferedCalls.ToArray(), created]);
    }

    /// <summary>
    /// Sends a call of <paramref name="callback"/> once to each node with members here (but <paramref name="except"/>),
    /// naming them. This node's relay takes a message in place, without a copy, and sends it on later: what a message
    /// holds must never change afterwards (state changes replace objects, they do not alter them).
    /// </summary>
    private void Broadcast(string callback, object?[] arguments, RoomMember? except = null)
    {
        foreach ((NodeLink link, Guid[] members) in Audience())
        {
            Guid[] to = members;
            if (except is not null && Array.IndexOf(members, except.Membership) >= 0)
            {
                if (members.Length == 1) continue;
                // A new array, because the old one belongs to the cached audience: with A, B and C
                // on a node and B left out, this message names A and C, and the next broadcast
                // still finds all three.
                to = Array.FindAll(members, membership => membership != except.Membership);
            }
            link.Outbox.Send(new RoomMessage(to, callback, arguments));
        }
    }

    /// <summary>
    /// Uses the same outbox as Broadcast, so a message to one member keeps its place among those to
    /// the whole room.
    /// </summary>
    private void SendTo(RoomMember member, string callback, object?[] arguments) =>
        Link(member).Outbox.Send(new RoomMessage([member.Membership], callback, arguments));

    /// <summary>The members of each node, as messages name them; made again after the members changed.</summary>
    private List<(NodeLink Link, Guid[] Members)> Audience() =>
        m_audience ??= State.Members.GroupBy(member => member.Node)
            .Select(node => (Link(node.First()), node.Select(member => member.Membership).ToArray()))
            .ToList();

    private NodeLink Link(RoomMember member)
    {
        if (!m_nodes.TryGetValue(member.Node, out NodeLink? link))
        {
            // InPlace returns another object than it was given when the relay is this node's own;
            // the comparison below turns that into the flag by which NodeOutbox chooses how to
            // deliver.
            INodeRelay relay = m_localRelay.InPlace(member.Relay);
            link = new NodeLink(relay, inPlace: !ReferenceEquals(relay, member.Relay), m_logger);
            m_nodes.Add(member.Node, link);
        }
        return link;
    }

    private static RoomResult NotInRoom() => RoomResult.Fail(RoomErrorCode.NotInRoom, "The player is not in this room.");
    private RoomResult RoomNotFound() => RoomResult.Fail(RoomErrorCode.RoomNotFound, $"There is no room named '{Name}'.");
    private static RoomResult TooManyProperties() => RoomResult.Fail(RoomErrorCode.TooManyProperties, $"At most {RoomLimits.MaxProperties} properties fit.");
}
