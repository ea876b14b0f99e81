using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// The room hub. It knows each connection's user id and room membership and passes them to the grains itself, so a
/// client can speak only for itself; the grains check everything else.
/// </summary>
internal sealed class RoomHub(
    IGrainFactory grains,
    SessionRegistry sessions,
    IHubContext<RoomHub, IRoomCallbacks> hubContext,
    ILocalSiloDetails silo,
    RoomServiceOptions options,
    ILogger<RoomHub> logger) : Hub<IRoomCallbacks>, IRoomHub
{
    private ClientSession Session => ClientSession.Of(Context);

    public override Task OnConnectedAsync()
    {
        sessions.Add(new ClientSession(Context, hubContext.Clients.Client(Context.ConnectionId), options, logger));
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        ClientSession session = Session;
        sessions.Remove(session);
        session.Close();
        if (session.Membership is { } membership)
        {
            session.Membership = null;
            try
            {
                await grains.GetGrain<IRoomGrain>(membership.RoomKey).Leave(membership.ActorNumber);
            }
            catch (Exception leaveException)
            {
                logger.LogWarning(leaveException, "Player {Actor} of room {Room} could not be removed at disconnect.", membership.ActorNumber, membership.RoomKey);
            }
            grains.DeleteObjectReference<IMemberObserver>(membership.Observer);
        }
    }

    public Task<HelloReply> Hello(string gameVersion, string nickName)
    {
        ClientSession session = Session;
        RoomResult check = session.UserId.Length > 0
            ? RoomResult.Fail(RoomErrorCode.AlreadyConnected, "This connection has said hello already.")
            : RoomValidation.CheckGameVersion(gameVersion);
        if (check.IsOk)
            check = MajorVersionCheck.Check(gameVersion, MajorVersionCheck.ServiceMajor);
        if (check.IsOk)
            check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk)
            return Task.FromResult(new HelloReply(check, ""));
        session.SayHello(gameVersion, nickName);
        return Task.FromResult(new HelloReply(RoomResult.Success, session.UserId));
    }

    public async Task<RoomResult> SetNickName(string nickName)
    {
        RoomResult check = HelloCheck();
        if (check.IsOk)
            check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk)
            return check;
        ClientSession session = Session;
        session.NickName = nickName;
        if (session.Membership is null)
            return RoomResult.Success;
        return await InRoom((room, actor) => room.SetNickName(actor, nickName));
    }

    public Task<RoomResult> JoinRandomRoom(JoinRandomRequest request)
    {
        RoomResult check = EnterCheck();
        if (check.IsOk)
            check = request is null ? BadRequest() : RoomValidation.CheckLobbyName(request.Lobby);
        if (check.IsOk)
            check = RoomValidation.CheckFilter(request!.SqlFilter);
        if (check.IsOk && request!.CreateOptions is not null)
            check = RoomValidation.CheckOptions(request.CreateOptions);
        if (!check.IsOk)
            return Task.FromResult(check);
        ILobbyGrain lobby = grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(Session.GameVersion, request!.Lobby));
        return Enter(member => lobby.JoinRandom(request, member));
    }

    public Task<RoomResult> CreateRoom(CreateRoomRequest request)
    {
        RoomResult check = EnterCheck();
        if (check.IsOk)
            check = request is null ? BadRequest() : RoomValidation.CheckLobbyName(request.Lobby);
        if (check.IsOk && request!.Name is not null)
            check = RoomValidation.CheckRoomName(request.Name);
        if (check.IsOk)
            check = RoomValidation.CheckOptions(request!.Options);
        if (!check.IsOk)
            return Task.FromResult(check);
        IRoomGrain room = Room(request!.Name ?? Guid.NewGuid().ToString("N"));
        return Enter(member => room.Create(request.Lobby, request.Options, member));
    }

    public Task<RoomResult> JoinRoom(string roomName)
    {
        RoomResult check = EnterCheck();
        if (check.IsOk)
            check = RoomValidation.CheckRoomName(roomName);
        if (!check.IsOk)
            return Task.FromResult(check);
        IRoomGrain room = Room(roomName);
        return Enter(member => room.Join(member));
    }

    public async Task<RoomResult> LeaveRoom()
    {
        RoomResult check = HelloCheck();
        ClientSession session = Session;
        if (!check.IsOk || session.Membership is not { } membership)
            return check.IsOk ? NotInRoom() : check;
        session.EndRelay();
        session.Membership = null;
        await grains.GetGrain<IRoomGrain>(membership.RoomKey).Leave(membership.ActorNumber);
        grains.DeleteObjectReference<IMemberObserver>(membership.Observer);
        return RoomResult.Success;
    }

    public Task<RoomResult> SetRoomProperties(IReadOnlyDictionary<string, RoomValue> properties) =>
        InRoom((room, actor) => room.SetRoomProperties(actor, properties));

    public Task<RoomResult> SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> properties) =>
        InRoom((room, actor) => room.SetPlayerProperties(actor, actorNumber, properties));

    public Task<RoomResult> CloseRoom() =>
        InRoom(static (room, actor) => room.Close(actor));

    public Task<RoomResult> RpcAll(string method, IReadOnlyList<RoomValue> args) =>
        InRoom((room, actor) => room.Rpc(actor, method, args));

    public Task<RoomResult> LoadLevel(string levelName) =>
        InRoom((room, actor) => room.LoadLevel(actor, levelName));

    private IRoomGrain Room(string roomName) => grains.GetGrain<IRoomGrain>(GrainKeys.Room(Session.GameVersion, roomName));

    private RoomResult HelloCheck() =>
        Session.UserId.Length == 0 ? RoomResult.Fail(RoomErrorCode.HelloRequired, "Say hello with the game version first.") : RoomResult.Success;

    private RoomResult EnterCheck()
    {
        RoomResult check = HelloCheck();
        if (check.IsOk && Session.Membership is not null)
            return RoomResult.Fail(RoomErrorCode.AlreadyInRoom, "Leave the current room first.");
        return check;
    }

    /// <summary>Joins through <paramref name="join"/> with a fresh relay; the room's messages pass from its first one on.</summary>
    private async Task<RoomResult> Enter(Func<MemberTicket, Task<JoinOutcome>> join)
    {
        ClientSession session = Session;
        MemberRelay relay = session.BeginRelay();
        IMemberObserver observer = grains.CreateObjectReference<IMemberObserver>(relay);
        JoinOutcome outcome;
        try
        {
            outcome = await join(new MemberTicket(session.UserId, session.NickName, observer, silo.SiloAddress));
        }
        catch
        {
            session.EndRelay();
            grains.DeleteObjectReference<IMemberObserver>(observer);
            throw;
        }
        if (!outcome.Result.IsOk)
        {
            session.EndRelay();
            grains.DeleteObjectReference<IMemberObserver>(observer);
            return outcome.Result;
        }
        session.Membership = new RoomMembership(GrainKeys.Room(session.GameVersion, outcome.RoomName), outcome.ActorNumber, relay, observer);
        return RoomResult.Success;
    }

    private async Task<RoomResult> InRoom(Func<IRoomGrain, int, Task<RoomResult>> operation)
    {
        RoomResult check = HelloCheck();
        ClientSession session = Session;
        if (!check.IsOk || session.Membership is not { } membership)
            return check.IsOk ? NotInRoom() : check;
        RoomResult result = await operation(grains.GetGrain<IRoomGrain>(membership.RoomKey), membership.ActorNumber);
        if (result.Code == RoomErrorCode.NotInRoom)
        {
            // The room let the player go (its messages stopped being read): this connection is out of it too.
            session.EndRelay();
            session.Membership = null;
            grains.DeleteObjectReference<IMemberObserver>(membership.Observer);
        }
        return result;
    }

    private static RoomResult BadRequest() => RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, "The request is missing.");

    private static RoomResult NotInRoom() => RoomResult.Fail(RoomErrorCode.NotInRoom, "The client is not in a room.");
}
