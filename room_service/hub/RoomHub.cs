using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Grains;
using RoomService.Metrics;

namespace RoomService.Hub;

/// <summary>
/// The room hub. It knows each connection's user id and room membership and passes them to the grains itself, so a
/// client can speak only for itself; the grains check everything else.
/// </summary>
internal sealed class RoomHub(
    IGrainFactory grains,
    SessionRegistry sessions,
    MemberRelay relay,
    LeaveRetries leaves,
    ILocalSiloDetails silo,
    RoomServiceOptions options,
    RoomMetrics metrics,
    ILogger<RoomHub> logger) : Hub<IRoomCallbacks>, IRoomHub
{
    private ClientSession Session => ClientSession.Of(Context);

    public override Task OnConnectedAsync()
    {
        sessions.Add(new ClientSession(Context, RoomHubLifetimeManager.ConnectionOf(Context), options, metrics, logger));
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        ClientSession session = Session;
        RoomMembership? membership = session.Membership;
        sessions.Remove(session);
        session.Close();
        if (membership is not null) await leaves.Leave(membership);
    }

    public Task<HelloReply> Hello(string gameVersion, string nickName)
    {
        ClientSession session = Session;
        RoomResult check = session.UserId.Length > 0
            ? RoomResult.Fail(RoomErrorCode.AlreadyConnected, "This connection has said hello already.")
            : RoomValidation.CheckGameVersion(gameVersion);
        if (check.IsOk) check = MajorVersionCheck.Check(gameVersion, MajorVersionCheck.ServiceMajor);
        if (check.IsOk) check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk) return Task.FromResult(new HelloReply(check, ""));
        session.SayHello(gameVersion, nickName);
        return Task.FromResult(new HelloReply(RoomResult.Success, session.UserId));
    }

    public async Task<RoomResult> SetNickName(string nickName)
    {
        RoomResult check = HelloCheck();
        if (check.IsOk) check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk) return check;
        ClientSession session = Session;
        session.NickName = nickName;
        if (session.Membership is null) return RoomResult.Success;
        return await InRoom((room, actor) => room.SetNickName(actor, nickName));
    }

    public Task<RoomResult> JoinRandomRoom(JoinRandomRequest request)
    {
        RoomResult check = EnterCheck();
        if (check.IsOk) check = request is null ? BadRequest() : RoomValidation.CheckLobbyName(request.Lobby);
        if (check.IsOk) check = RoomValidation.CheckFilter(request!.SqlFilter);
        if (check.IsOk && request!.CreateOptions is not null) check = RoomValidation.CheckOptions(request.CreateOptions);
        if (!check.IsOk) return Task.FromResult(check);
        ILobbyGrain lobby = grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(Session.GameVersion, request!.Lobby));
        if (request.CreateOptions is null || !Outlives(request.CreateOptions) || Session.RoomCreations.TryTake())
        {
            return Enter(member => lobby.JoinRandom(request, member));
        }
        // Out of room creations: the connection may still join a room that exists.
        return JoinWithoutCreating(lobby, request with { CreateOptions = null });
    }

    public Task<RoomResult> CreateRoom(CreateRoomRequest request)
    {
        RoomResult check = EnterCheck();
        if (check.IsOk) check = request is null ? BadRequest() : RoomValidation.CheckLobbyName(request.Lobby);
        if (check.IsOk && request!.Name is not null) check = RoomValidation.CheckRoomName(request.Name);
        if (check.IsOk) check = RoomValidation.CheckOptions(request!.Options);
        if (check.IsOk && Outlives(request!.Options) && !Session.RoomCreations.TryTake()) check = TooManyRooms();
        if (!check.IsOk) return Task.FromResult(check);
        IRoomGrain room = Room(request!.Name ?? Guid.NewGuid().ToString("N"));
        return Enter(member => room.Create(request.Lobby, request.Options, member));
    }

    public Task<RoomResult> JoinRoom(string roomName)
    {
        RoomResult check = EnterCheck();
        if (check.IsOk) check = RoomValidation.CheckRoomName(roomName);
        if (!check.IsOk) return Task.FromResult(check);
        IRoomGrain room = Room(roomName);
        return Enter(member => room.Join(member));
    }

    public async Task<RoomResult> LeaveRoom()
    {
        RoomResult check = HelloCheck();
        ClientSession session = Session;
        if (!check.IsOk || session.Membership is not { } membership) return check.IsOk ? NotInRoom() : check;
        EndMembership(session, membership.Id);
        // The player is out as far as this connection goes; the room hears it as soon as it can be reached.
        await leaves.Leave(membership);
        return RoomResult.Success;
    }

    public Task<RoomResult> SetRoomProperties(IReadOnlyDictionary<string, RoomValue> properties)
    {
        RoomResult check = RoomValidation.CheckRoomPropertiesChange(properties);
        return check.IsOk ? InRoom((room, actor) => room.SetRoomProperties(actor, properties)) : Task.FromResult(check);
    }

    public Task<RoomResult> SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> properties) =>
        InRoom((room, actor) => room.SetPlayerProperties(actor, actorNumber, properties));

    public Task<RoomResult> CloseRoom() =>
        InRoom(static (room, actor) => room.Close(actor));

    public Task<RoomResult> RpcAll(string method, IReadOnlyList<RoomValue> args) =>
        InRoom((room, actor) => room.Rpc(actor, method, args));

    public Task<RoomResult> LoadLevel(string levelName)
    {
        RoomResult check = RoomValidation.CheckLevelName(levelName);
        if (check.IsOk && !options.Levels.Contains(levelName, StringComparer.Ordinal))
        {
            check = RoomResult.Fail(RoomErrorCode.UnknownLevel, $"'{levelName}' is not a level of this game.");
        }
        return check.IsOk ? InRoom((room, actor) => room.LoadLevel(actor, levelName)) : Task.FromResult(check);
    }

    public Task<RoomResult> SendMatchMessage(int targetActorNumber, byte[] payload)
    {
        RoomResult admitted = MatchChannelBudget.Of(Context, options).Admit(payload, Context, logger);
        return admitted.IsOk
            ? InRoom((room, actor) => room.RelayMatchMessage(new MatchMessage(actor, payload), targetActorNumber))
            : Task.FromResult(admitted);
    }

    private IRoomGrain Room(string roomName) => grains.GetGrain<IRoomGrain>(GrainKeys.Room(Session.GameVersion, roomName));

    private RoomResult HelloCheck() =>
        Session.UserId.Length == 0 ? RoomResult.Fail(RoomErrorCode.HelloRequired, "Say hello with the game version first.") : RoomResult.Success;

    private RoomResult EnterCheck()
    {
        RoomResult check = HelloCheck();
        if (check.IsOk && Session.Membership is not null) return RoomResult.Fail(RoomErrorCode.AlreadyInRoom, "Leave the current room first.");
        return check;
    }

    /// <summary>Joins through <paramref name="join"/> as a fresh membership; the room's messages pass from its first one on.</summary>
    private async Task<RoomResult> Enter(Func<MemberTicket, Task<JoinOutcome>> join)
    {
        ClientSession session = Session;
        Guid membership = session.BeginMembership();
        sessions.AddMembership(membership, session);
        JoinOutcome outcome;
        try
        {
            outcome = await join(new MemberTicket(session.UserId, session.NickName, membership, relay.Reference, silo.SiloAddress));
        }
        catch
        {
            // The room may have taken the player in before the answer was lost: with the membership unknown here,
            // the room's next check of its members lets it go.
            EndMembership(session, membership);
            throw;
        }
        if (!outcome.Result.IsOk)
        {
            EndMembership(session, membership);
            return outcome.Result;
        }
        string roomKey = GrainKeys.Room(session.GameVersion, outcome.RoomName);
        session.Membership = new RoomMembership(roomKey, grains.GetGrain<IRoomGrain>(roomKey), outcome.ActorNumber, membership);
        return RoomResult.Success;
    }

    /// <summary>A random join that may not create a room: finding none is the creation limit's refusal.</summary>
    private async Task<RoomResult> JoinWithoutCreating(ILobbyGrain lobby, JoinRandomRequest request)
    {
        RoomResult result = await Enter(member => lobby.JoinRandom(request, member));
        return result.Code == RoomErrorCode.NoMatchFound ? TooManyRooms() : result;
    }

    private async Task<RoomResult> InRoom(Func<IRoomGrain, int, Task<RoomResult>> operation)
    {
        RoomResult check = HelloCheck();
        ClientSession session = Session;
        if (!check.IsOk || session.Membership is not { } membership) return check.IsOk ? NotInRoom() : check;
        RoomResult result = await operation(membership.Room, membership.ActorNumber);
        if (result.Code == RoomErrorCode.NotInRoom && ReferenceEquals(session.Membership, membership))
        {
            // The room let the player go (its connection was found gone, or the room was lost): this connection is out of it too.
            EndMembership(session, membership.Id);
        }
        return result;
    }

    /// <summary>The connection is out of the membership: its room's messages stop passing, and the room's questions about it are no longer answered here.</summary>
    private void EndMembership(ClientSession session, Guid membership)
    {
        session.EndMembership();
        sessions.RemoveMembership(membership);
    }

    private static RoomResult BadRequest() => RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, "The request is missing.");

    /// <summary>
    /// Whether a room with these options stays when its players have gone. Only those count against the creation
    /// limit: a connection is in one room at a time, so the others cost nothing once it leaves.
    /// </summary>
    private static bool Outlives(RoomOptions options) => options.EmptyRoomTtlMs > 0;

    private RoomResult TooManyRooms() =>
        RoomResult.Fail(RoomErrorCode.TooManyRooms, $"This connection may create at most {options.RoomCreationsPerMinute} rooms a minute that outlive their players.");

    private static RoomResult NotInRoom() => RoomResult.Fail(RoomErrorCode.NotInRoom, "The client is not in a room.");
}
