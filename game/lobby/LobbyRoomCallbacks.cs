/*
 * Subscribes to the room client's events in Start, forwards them to the lobby controller found
 * with GetComponent, and unsubscribes in OnDestroy. Most event arguments are dropped, as the
 * controller reads the current room from the client itself. Failed joins and creations are only
 * logged, because the controller's join routine retries from its own task's result.
 */
using Engine.Core;
using RoomProtocol;

namespace Game;

/// <summary>Receives the room service's reports while the lobby is open and hands them to the lobby's controller.</summary>
public sealed class LobbyRoomCallbacks : Behaviour
{
    private LobbySceneController? m_controller;
    /// <summary>
    /// Kept so that OnDestroy detaches from the same client Start attached to; null until Start has
    /// run.
    /// </summary>
    private RoomClient? m_client;

    protected override void Start()
    {
        m_controller = GetComponent<LobbySceneController>();
        m_client = NetworkManager.Registered.Client;
        m_client.JoinedRoom += OnJoinedRoom;
        m_client.CreatedRoom += OnJoinedRoom;
        m_client.LeftRoom += OnLeftRoom;
        m_client.PlayerEntered += OnPlayerChanged;
        m_client.PlayerLeft += OnPlayerChanged;
        m_client.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
        m_client.JoinRoomFailed += OnJoinRoomFailed;
        m_client.CreateRoomFailed += OnCreateRoomFailed;
        m_client.MasterClientSwitched += OnMasterClientSwitched;
        m_client.RoomPropertiesChanged += OnRoomPropertiesChanged;
        m_client.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (m_client == null) return;
        m_client.JoinedRoom -= OnJoinedRoom;
        m_client.CreatedRoom -= OnJoinedRoom;
        m_client.LeftRoom -= OnLeftRoom;
        m_client.PlayerEntered -= OnPlayerChanged;
        m_client.PlayerLeft -= OnPlayerChanged;
        m_client.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
        m_client.JoinRoomFailed -= OnJoinRoomFailed;
        m_client.CreateRoomFailed -= OnCreateRoomFailed;
        m_client.MasterClientSwitched -= OnMasterClientSwitched;
        m_client.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        m_client.Disconnected -= OnDisconnected;
    }

    private void OnJoinedRoom() => m_controller?.OnJoined();

    private void OnLeftRoom() => m_controller?.OnLeftRoom();

    /// <summary>
    /// A departure can leave one player alone or only ready players behind, so this refresh also
    /// rechecks the ready button's text and the match start.
    /// </summary>
    private void OnPlayerChanged(RoomPlayer player) => m_controller?.OnPlayersListChanged();

    private void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, RoomValue> changed) => m_controller?.OnPlayersListChanged();

    private void OnJoinRoomFailed(RoomErrorCode code, string message) => Runtime.Logger.Info("OnJoinRoomFailed: " + message);

    private void OnCreateRoomFailed(RoomErrorCode code, string message) => Runtime.Logger.Info("OnCreateRoomFailed: " + message);

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        m_controller?.UpdateModeButton();
        // CheckReadiness returns at once on a guest. If everybody was ready before the switch, no
        // further ready call need follow, so the new master checks here.
        if (master.IsLocal) m_controller?.CheckReadiness();
    }

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed) => m_controller?.UpdateModeButton();

    /// <summary>
    /// Ends the controller's running routines, a waiting match retry included, before it starts
    /// joining afresh.
    /// </summary>
    private void OnDisconnected(DisconnectCause cause, string message) => m_controller?.OnConnectionLost();
}
