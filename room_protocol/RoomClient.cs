using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace RoomProtocol;

/// <summary>
/// Client of the room service. Operations answer with a <see cref="RoomResult"/>; what they change arrives later
/// as events, raised through the dispatcher given at construction (by default the synchronization context current
/// at construction, so a game gets them on its main thread). The room state is updated right before its event.
/// SignalR's own automatic reconnect stays off: the owner reconnects by calling <see cref="ConnectAsync"/> again.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly Action<Action> m_dispatch;
    private readonly object m_gate = new();
    private volatile HubConnection? m_connection;
    private volatile ClientState m_state;
    private volatile Room? m_room;
    private volatile string m_nickName = "";
    private volatile string m_userId = "";

    /// <summary>Raises events through <see cref="SynchronizationContext.Current"/>, or inline when there is none.</summary>
    public RoomClient()
        : this(SynchronizationContext.Current)
    {
    }

    public RoomClient(SynchronizationContext? context)
        : this(context is null ? static action => action() : action => context.Post(static state => ((Action)state!)(), action))
    {
    }

    /// <summary>Raises every event inside <paramref name="dispatcher"/>, which must run the actions in the order given.</summary>
    public RoomClient(Action<Action> dispatcher)
    {
        m_dispatch = dispatcher;
    }

    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    /// <summary>The client is out of its room: after <see cref="LeaveRoom"/>, or when the server says the room no longer holds it.</summary>
    public event Action? LeftRoom;
    public event Action<RoomErrorCode, string>? JoinRoomFailed;
    public event Action<RoomErrorCode, string>? CreateRoomFailed;
    public event Action<RoomErrorCode, string>? JoinRandomFailed;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer, IReadOnlyDictionary<string, RoomValue>>? PlayerPropertiesChanged;
    public event Action<RoomPlayer>? PlayerNickNameChanged;
    public event Action<IReadOnlyDictionary<string, RoomValue>>? RoomPropertiesChanged;
    public event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>A remote call: method, arguments, and the sender as the server stamped it.</summary>
    public event Action<string, IReadOnlyList<RoomValue>, RoomPlayer>? RpcReceived;
    /// <summary>Raised only while <see cref="AutomaticallySyncScene"/> is on.</summary>
    public event Action<string>? LevelLoadRequested;
    /// <summary>A match channel message and its sender as the server stamped it.</summary>
    public event Action<RoomPlayer, byte[]>? MatchMessageReceived;

    public ClientState State => m_state;
    public bool IsConnected => m_state == ClientState.Connected;

    /// <summary>The id the server gave this connection; empty before the first connection.</summary>
    public string UserId => m_userId;

    public string NickName => m_nickName;
    public Room? CurrentRoom => m_room;
    public bool InRoom => m_room is not null;
    public RoomPlayer? LocalPlayer => m_room?.LocalPlayer;
    public bool IsMasterClient => m_room is { } room && room.MasterClientActorNumber == room.LocalActorNumber;

    /// <summary>When on, the master client's level loads (and the level of a joined room) raise <see cref="LevelLoadRequested"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// Connects to the room service at <paramref name="url"/> (its base address; the hub path is added) and announces
    /// the game version. Raises <see cref="Connected"/>, or <see cref="Disconnected"/> when the attempt fails.
    /// </summary>
    public async Task<RoomResult> ConnectAsync(string url, string gameVersion, CancellationToken cancellationToken = default)
    {
        HubConnection connection;
        lock (m_gate)
        {
            if (m_connection is not null) return RoomResult.Fail(RoomErrorCode.AlreadyConnected, "The client is already connected or connecting.");
            connection = BuildConnection(url);
            m_connection = connection;
            m_state = ClientState.Connecting;
        }

        HelloReply reply;
        try
        {
            await connection.StartAsync(cancellationToken).ConfigureAwait(false);
            reply = await connection.InvokeAsync<HelloReply>(nameof(IRoomHub.Hello), gameVersion, m_nickName, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            await Abandon(connection, DisconnectCause.ConnectFailed, exception.Message).ConfigureAwait(false);
            return RoomResult.Fail(RoomErrorCode.NotConnected, $"Could not connect to {url}: {exception.Message}");
        }
        if (!reply.Result.IsOk)
        {
            await Abandon(connection, DisconnectCause.Rejected, reply.Result.Message).ConfigureAwait(false);
            return reply.Result;
        }

        Post(connection, () =>
        {
            m_userId = reply.UserId;
            m_state = ClientState.Connected;
            Connected?.Invoke();
        });
        return RoomResult.Success;
    }

    /// <summary>Closes the connection; raises <see cref="Disconnected"/> with <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    public async Task Disconnect()
    {
        HubConnection? connection;
        lock (m_gate)
        {
            connection = m_connection;
            m_connection = null;
            m_room = null;
        }
        if (connection is null) return;
        await connection.DisposeAsync().ConfigureAwait(false);
        m_dispatch(() =>
        {
            m_state = ClientState.Disconnected;
            Disconnected?.Invoke(DisconnectCause.ClientDisconnect, "");
        });
    }

    public ValueTask DisposeAsync() => new(Disconnect());

    /// <summary>Sets the nick-name; it is sent at once when connected, else with the next connection.</summary>
    public async Task<RoomResult> SetNickName(string nickName)
    {
        RoomResult check = RoomValidation.CheckNickName(nickName);
        if (!check.IsOk) return check;
        m_nickName = nickName;
        if (!IsConnected) return RoomResult.Success;
        return await Invoke(nameof(IRoomHub.SetNickName), nickName).ConfigureAwait(false);
    }

    /// <summary>Joins the fullest open visible room of <paramref name="lobby"/> that passes the filter (any max players when 0).</summary>
    public Task<RoomResult> JoinRandomRoom(string lobby, string? sqlFilter, int expectedMaxPlayers) =>
        Join(new JoinRandomRequest(lobby, sqlFilter, expectedMaxPlayers, null), nameof(IRoomHub.JoinRandomRoom), RaiseJoinRandomFailed);

    /// <summary>Like <see cref="JoinRandomRoom"/>, but creates a room with <paramref name="createOptions"/> (server-chosen name) when none matches.</summary>
    public Task<RoomResult> JoinRandomOrCreateRoom(string lobby, string? sqlFilter, int expectedMaxPlayers, RoomOptions createOptions) =>
        Join(new JoinRandomRequest(lobby, sqlFilter, expectedMaxPlayers, createOptions), nameof(IRoomHub.JoinRandomRoom), RaiseJoinRandomFailed);

    /// <summary>Creates a room; a null name lets the server choose one.</summary>
    public Task<RoomResult> CreateRoom(string? roomName, RoomOptions options, string lobby) =>
        Join(new CreateRoomRequest(roomName, options, lobby), nameof(IRoomHub.CreateRoom), RaiseCreateRoomFailed);

    public Task<RoomResult> JoinRoom(string roomName) =>
        Join(roomName, nameof(IRoomHub.JoinRoom), RaiseJoinRoomFailed);

    /// <summary>Leaves the room at once on this side; <see cref="LeftRoom"/> follows when the server has removed the player.</summary>
    public async Task<RoomResult> LeaveRoom()
    {
        lock (m_gate)
        {
            if (m_room is null) return RoomResult.Fail(RoomErrorCode.NotInRoom, "The client is not in a room.");
            m_room = null;
        }
        RoomResult result = await Invoke(nameof(IRoomHub.LeaveRoom)).ConfigureAwait(false);
        m_dispatch(() => LeftRoom?.Invoke());
        return result;
    }

    public Task<RoomResult> SetRoomProperties(IReadOnlyDictionary<string, RoomValue> properties)
    {
        RoomResult check = InRoomCheck();
        if (check.IsOk) check = RoomValidation.CheckRoomPropertiesChange(properties);
        return check.IsOk ? InvokeInRoom(nameof(IRoomHub.SetRoomProperties), properties) : Task.FromResult(check);
    }

    public Task<RoomResult> SetLocalPlayerProperties(IReadOnlyDictionary<string, RoomValue> properties) =>
        SetPlayerProperties(m_room?.LocalActorNumber ?? 0, properties);

    /// <summary>Asks to change a player's properties; the server refuses any player but the local one.</summary>
    public Task<RoomResult> SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> properties)
    {
        RoomResult check = InRoomCheck();
        if (check.IsOk) check = RoomValidation.CheckProperties(properties);
        return check.IsOk ? InvokeInRoom(nameof(IRoomHub.SetPlayerProperties), actorNumber, properties) : Task.FromResult(check);
    }

    /// <summary>Master client only: closes the room to new players.</summary>
    public Task<RoomResult> CloseRoom()
    {
        RoomResult check = InRoomCheck();
        return check.IsOk ? InvokeInRoom(nameof(IRoomHub.CloseRoom)) : Task.FromResult(check);
    }

    /// <summary>Calls <paramref name="method"/> on every member, this client included, through the server; buffered for later joiners.</summary>
    public Task<RoomResult> RpcAll(string method, params RoomValue[] args)
    {
        RoomResult check = InRoomCheck();
        if (check.IsOk) check = RoomValidation.CheckRpc(method, args);
        return check.IsOk ? InvokeInRoom(nameof(IRoomHub.RpcAll), method, args) : Task.FromResult(check);
    }

    /// <summary>Master client only: every member with <see cref="AutomaticallySyncScene"/> on loads the level.</summary>
    public Task<RoomResult> LoadLevel(string levelName)
    {
        RoomResult check = InRoomCheck();
        if (check.IsOk) check = RoomValidation.CheckLevelName(levelName);
        return check.IsOk ? InvokeInRoom(nameof(IRoomHub.LoadLevel), levelName) : Task.FromResult(check);
    }

    /// <summary>
    /// Sends <paramref name="payload"/> on the room's match channel to one member, or by default to every other member.
    /// Messages of one client arrive in the order sent; none is kept for later joiners.
    /// </summary>
    public Task<RoomResult> SendMatchMessage(byte[] payload, int targetActorNumber = MatchChannelLimits.Everyone)
    {
        RoomResult check = InRoomCheck();
        if (check.IsOk) check = MatchChannelLimits.CheckPayload(payload);
        return check.IsOk ? InvokeInRoom(nameof(IRoomHub.SendMatchMessage), targetActorNumber, payload) : Task.FromResult(check);
    }

    private async Task<RoomResult> Join(object request, string hubMethod, Action<RoomResult> raiseFailure)
    {
        RoomResult result;
        if (!IsConnected) result = RoomResult.Fail(RoomErrorCode.NotConnected, "The client is not connected.");
        else if (m_room is not null) result = RoomResult.Fail(RoomErrorCode.AlreadyInRoom, "The client is already in a room.");
        else result = await Invoke(hubMethod, request).ConfigureAwait(false);
        if (!result.IsOk) m_dispatch(() => raiseFailure(result));
        return result;
    }

    private void RaiseJoinRandomFailed(RoomResult result) => JoinRandomFailed?.Invoke(result.Code, result.Message);
    private void RaiseCreateRoomFailed(RoomResult result) => CreateRoomFailed?.Invoke(result.Code, result.Message);
    private void RaiseJoinRoomFailed(RoomResult result) => JoinRoomFailed?.Invoke(result.Code, result.Message);

    private RoomResult InRoomCheck() =>
        m_room is null ? RoomResult.Fail(RoomErrorCode.NotInRoom, "The client is not in a room.") : RoomResult.Success;

    /// <summary>A call about the current room: when the server answers that the client is not in it, the client is out of it here too.</summary>
    private async Task<RoomResult> InvokeInRoom(string method, params object?[] args)
    {
        Room? room = m_room;
        HubConnection? connection = m_connection;
        RoomResult result = await Invoke(method, args).ConfigureAwait(false);
        if (result.Code == RoomErrorCode.NotInRoom && room is not null && connection is not null) Post(connection, () => ApplyLeft(room.Name));
        return result;
    }

    private async Task<RoomResult> Invoke(string method, params object?[] args)
    {
        HubConnection? connection = m_connection;
        if (connection is null || !IsConnected) return RoomResult.Fail(RoomErrorCode.NotConnected, "The client is not connected.");
        try
        {
            return await connection.InvokeCoreAsync<RoomResult>(method, args).ConfigureAwait(false);
        }
        catch (HubException exception)
        {
            return RoomResult.Fail(RoomErrorCode.ServerError, exception.Message);
        }
        catch (Exception exception)
        {
            return RoomResult.Fail(RoomErrorCode.NotConnected, exception.Message);
        }
    }

    private HubConnection BuildConnection(string url)
    {
        HubConnection connection = new HubConnectionBuilder()
            .WithUrl(url.TrimEnd('/') + IRoomHub.Path, options =>
            {
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .Build();
        connection.Closed += exception => OnClosed(connection, exception);

        connection.On<RoomInfo, int, IReadOnlyList<RpcCall>, bool>(nameof(IRoomCallbacks.JoinedRoom),
            (info, localActor, bufferedCalls, created) => Post(connection, () => ApplyJoined(info, localActor, bufferedCalls, created)));
        connection.On<PlayerInfo>(nameof(IRoomCallbacks.PlayerEntered),
            info => PostRoomChange(connection, room => room.WithPlayerAdded(new RoomPlayer(info, false)), room => PlayerEntered?.Invoke(room.GetPlayer(info.ActorNumber)!)));
        connection.On<int>(nameof(IRoomCallbacks.PlayerLeft),
            actor => Post(connection, () => ApplyPlayerLeft(actor)));
        connection.On<int, IReadOnlyDictionary<string, RoomValue>>(nameof(IRoomCallbacks.PlayerPropertiesChanged),
            (actor, changed) => PostPlayerChange(connection, actor, player => player.WithProperties(changed), player => PlayerPropertiesChanged?.Invoke(player, changed)));
        connection.On<int, string>(nameof(IRoomCallbacks.PlayerNickNameChanged),
            (actor, nickName) => PostPlayerChange(connection, actor, player => player.WithNickName(nickName), player => PlayerNickNameChanged?.Invoke(player)));
        connection.On<IReadOnlyDictionary<string, RoomValue>>(nameof(IRoomCallbacks.RoomPropertiesChanged),
            changed => PostRoomChange(connection, room => room.WithProperties(changed), _ => RoomPropertiesChanged?.Invoke(changed)));
        connection.On<int>(nameof(IRoomCallbacks.MasterClientSwitched),
            actor => PostRoomChange(connection, room => room.WithMasterClient(actor), RaiseMasterClientSwitched));
        connection.On(nameof(IRoomCallbacks.RoomClosed),
            () => PostRoomChange(connection, room => room.WithClosed(), static _ => { }));
        connection.On<RoomResult>(nameof(IRoomCallbacks.LeftRoom),
            _ => Post(connection, () => ApplyLeft(m_room?.Name)));
        connection.On<RpcCall>(nameof(IRoomCallbacks.RpcReceived),
            call => Post(connection, call, static (client, received) => client.RaiseRpc(client.m_room, received)));
        connection.On<string>(nameof(IRoomCallbacks.LevelLoadRequested),
            levelName => PostRoomChange(connection, room => room.WithLevel(levelName), _ => RaiseLevelLoad(levelName)));
        connection.On<MatchMessage>(nameof(IRoomCallbacks.MatchMessageReceived),
            message => Post(connection, message, static (client, received) => client.RaiseMatchMessage(received)));
        return connection;
    }

    private void ApplyJoined(RoomInfo info, int localActor, IReadOnlyList<RpcCall> bufferedCalls, bool created)
    {
        var room = new Room(info, localActor);
        lock (m_gate)
            m_room = room;
        if (created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        foreach (RpcCall call in bufferedCalls)
        {
            if (m_room != room) return;
            RaiseRpc(room, call);
        }
        if (m_room == room && room.LevelName is { } levelName) RaiseLevelLoad(levelName);
    }

    private void ApplyPlayerLeft(int actorNumber)
    {
        RoomPlayer? player;
        lock (m_gate)
        {
            player = m_room?.GetPlayer(actorNumber);
            if (player is null) return;
            m_room = m_room!.WithPlayerRemoved(actorNumber);
        }
        PlayerLeft?.Invoke(player);
    }

    /// <summary>Leaves the room state if the client is still in the room named <paramref name="roomName"/>.</summary>
    private void ApplyLeft(string? roomName)
    {
        lock (m_gate)
        {
            if (m_room is null || m_room.Name != roomName) return;
            m_room = null;
        }
        LeftRoom?.Invoke();
    }

    private void RaiseMasterClientSwitched(Room room)
    {
        if (room.MasterClient is { } master) MasterClientSwitched?.Invoke(master);
    }

    private void RaiseRpc(Room? room, RpcCall call)
    {
        // Calls and departures arrive in room order, so the sender is still listed when its call arrives.
        if (room?.GetPlayer(call.SenderActorNumber) is { } sender) RpcReceived?.Invoke(call.Method, call.Args, sender);
    }

    private void RaiseMatchMessage(MatchMessage message)
    {
        if (m_room?.GetPlayer(message.SenderActorNumber) is { } sender) MatchMessageReceived?.Invoke(sender, message.Payload);
    }

    private void RaiseLevelLoad(string levelName)
    {
        if (AutomaticallySyncScene) LevelLoadRequested?.Invoke(levelName);
    }

    private void PostPlayerChange(HubConnection connection, int actorNumber, Func<RoomPlayer, RoomPlayer> change, Action<RoomPlayer> raise) =>
        Post(connection, () =>
        {
            RoomPlayer changed;
            lock (m_gate)
            {
                RoomPlayer? player = m_room?.GetPlayer(actorNumber);
                if (player is null) return;
                changed = change(player);
                m_room = m_room!.WithPlayerReplaced(changed);
            }
            raise(changed);
        });

    private void PostRoomChange(HubConnection connection, Func<Room, Room> change, Action<Room> raise) =>
        Post(connection, () =>
        {
            Room changed;
            lock (m_gate)
            {
                if (m_room is null) return;
                changed = change(m_room);
                m_room = changed;
            }
            raise(changed);
        });

    /// <summary>Runs <paramref name="action"/> through the dispatcher unless the connection has been replaced since.</summary>
    private void Post(HubConnection connection, Action action) =>
        m_dispatch(() =>
        {
            if (ReferenceEquals(m_connection, connection)) action();
        });

    /// <summary>
    /// <see cref="Post(HubConnection, Action)"/> for the messages every member receives many of (calls, match messages):
    /// one closure per message instead of two.
    /// </summary>
    private void Post<T>(HubConnection connection, T argument, Action<RoomClient, T> action) =>
        m_dispatch(() =>
        {
            if (ReferenceEquals(m_connection, connection)) action(this, argument);
        });

    private Task OnClosed(HubConnection connection, Exception? exception)
    {
        lock (m_gate)
        {
            if (!ReferenceEquals(m_connection, connection)) return Task.CompletedTask;
            m_connection = null;
            m_room = null;
        }
        m_dispatch(() =>
        {
            m_state = ClientState.Disconnected;
            Disconnected?.Invoke(DisconnectCause.ConnectionLost, exception?.Message ?? "The server closed the connection.");
        });
        return Task.CompletedTask;
    }

    private async Task Abandon(HubConnection connection, DisconnectCause cause, string message)
    {
        lock (m_gate)
        {
            if (ReferenceEquals(m_connection, connection)) m_connection = null;
        }
        await connection.DisposeAsync().ConfigureAwait(false);
        m_dispatch(() =>
        {
            m_state = ClientState.Disconnected;
            Disconnected?.Invoke(cause, message);
        });
    }
}
