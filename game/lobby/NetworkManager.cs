using System.Collections;
using System.Text;
using Engine.Core;
using RoomProtocol;

namespace Game;

/// <summary>
/// The client's connection to the room service: connects when it starts, shows the connecting visual and tries
/// again 2 seconds after every disconnection, joins a random room (or creates one), and keeps the rooms the
/// player left from the lobby out of later random joins. The live instance is registered in <see cref="Services"/>
/// from its wake-up on; a second one (a scene's own copy of a persistent manager) stays idle until its object goes.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    public const string RoomIdKey = m_roomIdKey;
    public const int MaxPlayers = 6;
    public const int MaxBannedRooms = 15;

    private const string m_roomIdKey = "C0";
    private const float ReconnectDelaySeconds = 2f;

    // The service's lobbies all filter rooms with SQL-like expressions over their listed properties.
    private static readonly string m_randomLobby = "RandomLobby";

    private readonly List<string> m_bannedRooms = new();
    private SceneObject? m_connectingVisual;
    private bool m_connected;
    private bool m_connecting;
    private bool m_downLogged;
    private RoomClient? m_client;
    private LobbyReport? m_report;

    /// <summary>Authored: shown while the client is not connected.</summary>
    public SceneObject? ConnectingVisual
    {
        get => m_connectingVisual;
        set => m_connectingVisual = value;
    }

    /// <summary>The room service client of this game.</summary>
    public RoomClient Client => m_client ?? throw new InvalidOperationException("This network manager is not the live one.");

    /// <summary>The room this game is in; null while it is in none or not connected.</summary>
    public Room? CurrentRoom => m_client?.CurrentRoom;

    /// <summary>Rooms left from the lobby, oldest first.</summary>
    public IReadOnlyList<string> BannedRooms => m_bannedRooms;

    /// <summary>The registered network manager; its absence is a fault of the scene set-up.</summary>
    public static NetworkManager Registered =>
        Services.Get<NetworkManager>() ?? throw new InvalidOperationException("No NetworkManager is registered; the scene needs one.");

    public bool IsConnected() => m_connected;

    public void SetPlayerName(string playerName) => LogIfFailed(Client.SetNickName(playerName), "Setting the nick-name");

    /// <summary>Joins a random room, or creates one; a game in a room already stays there.</summary>
    public Task<RoomResult> JoinRandomRoom()
    {
        RoomClient client = Client;
        if (client.InRoom) return Task.FromResult(RoomResult.Success);
        var options = new RoomOptions
        {
            MaxPlayers = MaxPlayers,
            EmptyRoomTtlMs = 0,
            PublishUserId = true,
            CustomRoomProperties = new Dictionary<string, RoomValue> { [m_roomIdKey] = Guid.NewGuid().ToString("D") },
            CustomRoomPropertiesForLobby = [m_roomIdKey],
        };
        return client.JoinRandomOrCreateRoom(m_randomLobby, RoomFilter(), 0, options);
    }

    public void ExitRoomAndBanIt()
    {
        RoomClient client = Client;
        if (client.CurrentRoom is not { } room) return;
        if (room.CustomProperties.TryGetValue(m_roomIdKey, out RoomValue value) && value.TryGetString(out string id) && IsRoomId(id))
        {
            m_bannedRooms.Add(id);
            if (m_bannedRooms.Count > MaxBannedRooms) m_bannedRooms.RemoveAt(0);
        }
        LogIfFailed(client.LeaveRoom(), "Leaving the room");
    }

    /// <summary>
    /// The random-join filter: every banned room, oldest first, joined by AND; null with none banned. When they
    /// do not all fit in the service's filter length, the newest that fit are kept.
    /// </summary>
    public string? RoomFilter()
    {
        if (m_bannedRooms.Count == 0) return null;
        int first = m_bannedRooms.Count - 1;
        int length = Comparison(m_bannedRooms[first]).Length;
        while (first > 0 && length + " AND ".Length + Comparison(m_bannedRooms[first - 1]).Length <= RoomLimits.MaxFilterLength)
        {
            first--;
            length += " AND ".Length + Comparison(m_bannedRooms[first]).Length;
        }
        var filter = new StringBuilder(length);
        for (int i = first; i < m_bannedRooms.Count; i++)
        {
            if (filter.Length > 0) filter.Append(" AND ");
            filter.Append(Comparison(m_bannedRooms[i]));
        }
        return filter.ToString();
    }

    /// <summary>Logs a refused or failed room operation; the caller goes on without waiting for it.</summary>
    public void LogIfFailed(Task<RoomResult> operation, string what) => _ = LogFailure(operation, what);

    protected override void Awake()
    {
        if (Services.Get<NetworkManager>() is { } live && live != this && live.IsAlive() && live.Runtime == Runtime) return;
        Services.Set(this);
        m_report = Runtime.Subsystem<LobbyReport>();
        m_client = new RoomClient(Runtime.SynchronizationContext);
        m_client.Connected += OnConnectedToMaster;
        m_client.Disconnected += OnDisconnected;
        m_client.JoinedRoom += OnRoomChanged;
        m_client.PlayerEntered += OnRoomChanged;
        m_client.PlayerLeft += OnRoomChanged;
        m_client.PlayerPropertiesChanged += OnRoomChanged;
        m_client.PlayerNickNameChanged += OnRoomChanged;
        m_client.MasterClientSwitched += OnRoomChanged;
        m_client.LevelLoadRequested += OnLevelLoadRequested;
    }

    protected override void Start()
    {
        if (m_client == null) return;
        SetPlayerName(Services.Get<PlayerProfile>()?.Name ?? "");
        Connect();
    }

    protected override void OnDestroy()
    {
        if (m_client == null) return;
        if (Services.Get<NetworkManager>() == this) Services.Set<NetworkManager>(null);
        RoomClient client = m_client;
        m_client = null;
        client.Connected -= OnConnectedToMaster;
        client.Disconnected -= OnDisconnected;
        client.JoinedRoom -= OnRoomChanged;
        client.PlayerEntered -= OnRoomChanged;
        client.PlayerLeft -= OnRoomChanged;
        client.PlayerPropertiesChanged -= OnRoomChanged;
        client.PlayerNickNameChanged -= OnRoomChanged;
        client.MasterClientSwitched -= OnRoomChanged;
        client.LevelLoadRequested -= OnLevelLoadRequested;
        _ = client.DisposeAsync().AsTask();
    }

    private void Connect()
    {
        if (m_client == null || m_connecting || m_client.State != ClientState.Disconnected) return;
        _ = ConnectAsync(m_client);
        SetVisualShown(true);
    }

    private async Task ConnectAsync(RoomClient client)
    {
        m_connecting = true;
        try
        {
            RoomServiceEndpoint endpoint = Runtime.Subsystem<RoomServiceEndpoint>();
            try
            {
                await endpoint.PrepareAsync();
            }
            catch (Exception e)
            {
                Runtime.Logger.Exception(e, "Starting the embedded room service");
            }
            // The attempt reports its failure as a disconnection, which schedules the next one.
            if (m_client == client) await client.ConnectAsync(endpoint.Url, Runtime.Device.Version);
        }
        finally
        {
            m_connecting = false;
        }
    }

    private IEnumerator TryReconnect()
    {
        yield return new WaitForSecondsRealtime(ReconnectDelaySeconds);
        Connect();
    }

    private void OnConnectedToMaster()
    {
        SetVisualShown(false);
        m_connected = true;
        m_downLogged = false;
        m_report!.Connected = true;
    }

    private void OnDisconnected(DisconnectCause cause, string message)
    {
        SetVisualShown(true);
        m_connected = false;
        m_report!.Connected = false;
        // Once per outage, not once per attempt.
        if (!m_downLogged) Runtime.Logger.Info($"Room service connection down ({cause}): {message}");
        m_downLogged = true;
        StartRoutine(TryReconnect());
    }

    private void OnRoomChanged() => m_report!.SetRoom(m_client?.CurrentRoom);

    private void OnRoomChanged(RoomPlayer player) => OnRoomChanged();

    private void OnRoomChanged(RoomPlayer player, IReadOnlyDictionary<string, RoomValue> changed) => OnRoomChanged();

    /// <summary>The master client's synchronized level load; only a scene this game has is loaded.</summary>
    private void OnLevelLoadRequested(string levelName)
    {
        if (levelName == LobbySceneController.MatchScene)
        {
            m_report!.MarkMatchStarted(m_client?.CurrentRoom);
            if (m_client?.CurrentRoom is { } room) Runtime.Subsystem<VersusSession>().Begin(m_client, room);
        }
        if (Runtime.Scenes.IndexOf(levelName) < 0)
        {
            Runtime.Logger.Warning($"The room asked to load '{levelName}', which this game does not have.");
            return;
        }
        Runtime.Logger.Info($"Loading '{levelName}' for the room.");
        Runtime.Scenes.LoadSceneAsync(levelName);
    }

    private void SetVisualShown(bool shown)
    {
        if (m_connectingVisual.IsAlive() && m_connectingVisual!.ActiveSelf != shown) m_connectingVisual.SetActive(shown);
    }

    private async Task LogFailure(Task<RoomResult> operation, string what)
    {
        RoomResult result = await operation;
        if (!result.IsOk) Runtime.Logger.Warning($"{what} failed: {result}");
    }

    private static string Comparison(string roomId) => m_roomIdKey + " != '" + roomId + "'";

    /// <summary>A GUID in its 36-character lowercase form: only such ids enter the filter.</summary>
    private static bool IsRoomId(string text) =>
        Guid.TryParseExact(text, "D", out Guid id) && string.Equals(text, id.ToString("D"), StringComparison.Ordinal);
}
