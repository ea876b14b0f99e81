using System.Collections;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using RoomProtocol;

namespace Game;

/// <summary>
/// The lobby: joins a random room once connected, balances the player into one of two teams, shows both
/// teams' lines, keeps every player's weapon choice and readiness, and has the master client start the match
/// for the whole room once everybody is ready (a player alone starts a training match the same way).
/// </summary>
[SceneName("LobbyScene"), SceneStartUp]
public sealed class LobbySceneController : SceneController<LobbySceneController, LobbySceneSettings>
{
    public const string MatchScene = "LevelDefault";
    public const string ReadyCall = "OnPlayerReady";
    public const string SoloReadyText = "Train\nwith bots";
    public const string TeamReadyText = "Ready!";
    public const string ModeCaption = "MODE: ";
    public const string Subtitle = "Pick a side, pick a blade, get ready.";
    /// <summary>In place of the subtitle, over the toggle a guest cannot press.</summary>
    public const string GuestModeHint = "Only the host can change the mode.";
    public const string TeamIdKey = m_teamIdKey;
    /// <summary>Under "Finding a room" once the service let go of the player's room.</summary>
    public const string RoomLostText = "Your room was lost on the server. Finding you another one.";
    /// <summary>Under "Finding a room" while the connection is down.</summary>
    public const string ConnectionLostText = "The connection dropped. You get a room again once it is back.";

    private const string m_weaponTypeKey = "SelectedWeaponType";
    private const string m_teamIdKey = "SelectedTeam";
    private const float ConnectionPollSeconds = 0.3f;
    private const float MatchRetrySeconds = 1f;

    private SceneObject? m_loading;
    private Label? m_status;
    private LobbyPlayerLine[] m_firstTeamLines = [];
    private LobbyPlayerLine[] m_secondTeamLines = [];
    private NetworkView? m_view;
    private Label? m_readyButtonText;
    private Button? m_modeButton;
    private Label? m_subtitle;
    private Color m_modeCaptionColor;
    private readonly HashSet<string> m_readyPlayers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WeaponType> m_selectedWeapons = new(StringComparer.Ordinal);
    private bool m_soloMode = true;
    // The local player's latest team choice, which may not have come back from the service yet; null: the room's copy counts.
    private int? m_chosenTeam;
    private bool m_matchRequested;
    // The room whose players the lobby shows; forgotten before the lobby leaves a room itself, so that only a
    // room the service let go of counts as lost.
    private string? m_shownRoom;
    // Players whose odd property was reported already, by actor number and key; actor numbers are per room.
    private readonly HashSet<(int Actor, string Key)> m_reportedProperties = new();

    /// <summary>Authored: the loading overlay and its status line, both teams' lines (team 1 first), the network view, the ready button's text, the mode toggle and the subtitle over it.</summary>
    public void Link(SceneObject loading, Label status, LobbyPlayerLine[] firstTeamLines, LobbyPlayerLine[] secondTeamLines, NetworkView view, Label readyButtonText, Button modeButton, Label subtitle)
    {
        m_modeButton = modeButton;
        m_modeCaptionColor = FrontEndUi.Caption(modeButton).Color;
        m_subtitle = subtitle;
        m_loading = loading;
        m_status = status;
        m_firstTeamLines = firstTeamLines;
        m_secondTeamLines = secondTeamLines;
        m_view = view;
        m_readyButtonText = readyButtonText;
    }

    public IReadOnlyCollection<string> ReadyPlayers => m_readyPlayers;

    public IReadOnlyDictionary<string, WeaponType> SelectedWeapons => m_selectedWeapons;

    public IReadOnlyList<LobbyPlayerLine> FirstTeamLines => m_firstTeamLines;

    public IReadOnlyList<LobbyPlayerLine> SecondTeamLines => m_secondTeamLines;

    public string ReadyButtonText => m_readyButtonText?.Text ?? "";

    public string ModeButtonText => m_modeButton == null ? "" : FrontEndUi.Caption(m_modeButton).Text;

    public string SubtitleText => m_subtitle?.Text ?? "";

    /// <summary>The loading overlay's status line: why the player is looking for a room again, empty otherwise.</summary>
    public string StatusText => m_status?.Text ?? "";

    private static RoomClient Client => NetworkManager.Registered.Client;

    public void OnReady()
    {
        RoomClient client = Client;
        if (!client.InRoom) return;
        string userId = client.LocalPlayer!.UserId;
        SendReady(userId, !m_readyPlayers.Contains(userId));
    }

    public void OnChangeWeapon()
    {
        RoomClient client = Client;
        if (!client.InRoom) return;
        string userId = client.LocalPlayer!.UserId;
        // Recorded on joining; a missing record counts as the Knife every player starts with.
        WeaponType next = m_selectedWeapons.TryGetValue(userId, out WeaponType current) ? current + 1 : WeaponType.Axe;
        if (!Enum.IsDefined(next) || next == WeaponType.Random) next = WeaponType.Knife;
        m_selectedWeapons[userId] = next;
        RememberWeapon(next);
        SetLocalProperties(new Dictionary<string, RoomValue> { [m_weaponTypeKey] = (int)next });
        UpdatePlayerLines();
    }

    /// <summary>Switches from the player's latest choice, so a second press before the first one's echo goes back again.</summary>
    public void OnChangeTeam()
    {
        RoomClient client = Client;
        if (client.CurrentRoom is not { } room) return;
        int target = (TeamId(room.LocalPlayer) + 1) % 2;
        int taken = 0;
        foreach (RoomPlayer player in room.Players)
        {
            if (!player.IsLocal && TeamId(player) == target) taken++;
        }
        if (taken >= (target == 1 ? m_firstTeamLines : m_secondTeamLines).Length) return;
        SendTeam(target, new Dictionary<string, RoomValue> { [m_teamIdKey] = target });
    }

    /// <summary>The master switches the room between VS BOTS and VERSUS; the toggle follows when the room reports it.</summary>
    public void OnToggleMode()
    {
        RoomClient client = Client;
        if (client.CurrentRoom is not { } room || !client.IsMasterClient) return;
        RoomMode next = RoomModes.Chosen(room) == RoomMode.Versus ? RoomMode.VsBots : RoomMode.Versus;
        NetworkManager.Registered.LogIfFailed(client.SetRoomProperties(new Dictionary<string, RoomValue> { [RoomModes.Key] = (int)next }), "Setting the room's mode");
    }

    public void OnExit()
    {
        NetworkManager network = NetworkManager.Registered;
        // A match started by the room being left is not followed.
        network.Client.AutomaticallySyncScene = false;
        m_shownRoom = null;
        network.ExitRoomAndBanIt();
        Scenes.SwitchTo<LoginSceneController, LoginSceneSettings>(new LoginSceneSettings());
    }

    internal void OnJoined()
    {
        RoomClient client = Client;
        if (client.CurrentRoom is not { } room) return;
        m_loading?.SetActive(false);
        ShowStatus("");
        m_shownRoom = room.Name;
        m_reportedProperties.Clear();
        RoomPlayer local = room.LocalPlayer;
        m_selectedWeapons[local.UserId] = WeaponType.Knife;
        RememberWeapon(WeaponType.Knife);

        int balance = 0;
        foreach (RoomPlayer player in room.Players)
        {
            if (!player.IsLocal) balance += TeamId(player) == 0 ? 1 : -1;
        }
        m_chosenTeam = null;
        int team = balance > 0 ? 1 : balance < 0 ? 0 : TeamId(local);
        SendTeam(team, new Dictionary<string, RoomValue> { [m_weaponTypeKey] = (int)WeaponType.Knife, [m_teamIdKey] = team });
    }

    internal void OnPlayersListChanged()
    {
        if (Client.CurrentRoom is not { } room) return;
        foreach (RoomPlayer player in room.Players)
        {
            // The local choice is kept here as it is made: an echo of an older one, arriving after a newer
            // choice, must not take the newer one back.
            if (!player.IsLocal && TryGetInt(player, m_weaponTypeKey, out int weapon)) m_selectedWeapons[player.UserId] = (WeaponType)weapon;
        }
        UpdatePlayerLines();
    }

    /// <summary>The connection went down and the room with it: back to waiting, and into a room again once connected.</summary>
    internal void OnConnectionLost() => FindAnotherRoom(ConnectionLostText);

    /// <summary>
    /// The client is out of its room. After the lobby's own leave that is expected; otherwise the service let go of
    /// the room (it was lost with its storage) and the player is taken to another one, and told why.
    /// </summary>
    internal void OnLeftRoom()
    {
        if (m_shownRoom is not { } lost || Client.InRoom) return;
        Runtime.Logger.Warning($"The room service no longer holds this player in room {lost}; finding another room.");
        FindAnotherRoom(RoomLostText);
    }

    private void FindAnotherRoom(string reason)
    {
        StopAllRoutines();
        m_shownRoom = null;
        m_loading?.SetActive(true);
        ShowStatus(reason);
        m_readyPlayers.Clear();
        Runtime.Subsystem<LobbyReport>().SetReadyPlayers(m_readyPlayers);
        m_selectedWeapons.Clear();
        m_chosenTeam = null;
        m_matchRequested = false;
        SetSoloMode(true);
        StartRoutine(JoinWhenConnected());
    }

    internal void CheckReadiness()
    {
        RoomClient client = Client;
        if (!client.IsMasterClient || client.CurrentRoom is not { } room || m_matchRequested) return;
        foreach (RoomPlayer player in room.Players)
        {
            if (!m_readyPlayers.Contains(player.UserId)) return;
        }
        // Once the load is taken, it reaches every client; asking again would restart their matches.
        m_matchRequested = true;
        StartRoutine(RequestMatch(client));
    }

    /// <summary>
    /// Closes the room and asks for the match. A refused load would leave the room closed with nobody able to
    /// start, so the master tries again while it is master and everybody is still ready.
    /// </summary>
    private IEnumerator RequestMatch(RoomClient client)
    {
        Task<RoomResult> closing = client.CurrentRoom is { IsOpen: false } ? Task.FromResult(RoomResult.Success) : client.CloseRoom();
        Task<RoomResult> loading = client.LoadLevel(MatchScene);
        while (!closing.IsCompleted || !loading.IsCompleted) yield return null;
        if (!closing.Result.IsOk) Runtime.Logger.Warning($"Closing the room failed: {closing.Result}");
        if (loading.Result.IsOk) yield break;
        Runtime.Logger.Warning($"Starting the match failed: {loading.Result}; trying again in {MatchRetrySeconds:0} s.");
        yield return new WaitForSecondsRealtime(MatchRetrySeconds);
        m_matchRequested = false;
        CheckReadiness();
    }

    /// <summary>The target of the ready call: only a player's own calls change its readiness.</summary>
    internal void OnPlayerReady(string playerId, bool ready, RoomPlayer sender)
    {
        if (playerId.Length == 0 || !string.Equals(sender.UserId, playerId, StringComparison.Ordinal)) return;
        if (ready) m_readyPlayers.Add(playerId);
        else m_readyPlayers.Remove(playerId);
        Runtime.Subsystem<LobbyReport>().SetReadyPlayers(m_readyPlayers);
        UpdatePlayerLines();
    }

    protected override void OnAwake() => m_view?.Bind(ReadyCall, OnReadyCall);

    protected override void Start() => StartRoutine(JoinWhenConnected());

    /// <summary>
    /// Joins a room once connected. A refused join is asked again after a growing wait, with the reason and the
    /// time left on the status line; the routine ends with the lobby, so a player who left it is not put in a room.
    /// </summary>
    private IEnumerator JoinWhenConnected()
    {
        ClearLines(m_firstTeamLines, 0);
        ClearLines(m_secondTeamLines, 0);
        NetworkManager network = NetworkManager.Registered;
        for (int refusals = 1; ; refusals++)
        {
            while (!network.IsConnected()) yield return new WaitForSecondsRealtime(ConnectionPollSeconds);
            // A room kept from an earlier visit (left while its join was under way) is left for a fresh one.
            if (network.Client.InRoom) network.LogIfFailed(network.Client.LeaveRoom(), "Leaving the earlier room");
            Task<RoomResult> joining = network.JoinRandomRoom();
            network.Client.AutomaticallySyncScene = true;
            while (!joining.IsCompleted) yield return null;
            RoomResult result = joining.Result;
            if (result.IsOk) yield break;

            // Not the runtime's seeded draws: those belong to the match, and games turned away together must not
            // wait alike.
            float wait = JoinRetry.DelaySeconds(refusals, Random.Shared.NextDouble());
            Runtime.Logger.Warning($"Joining a room failed: {result}; trying again in {wait:0.0} s.");
            float resumeAt = Runtime.Clock.RealtimeSinceStartup + wait;
            while (Runtime.Clock.RealtimeSinceStartup < resumeAt)
            {
                ShowStatus(JoinRetry.Status(result.Code, (int)MathF.Ceiling(resumeAt - Runtime.Clock.RealtimeSinceStartup)));
                yield return null;
            }
            ShowStatus(JoinRetry.Status(result.Code, 0));
        }
    }

    private void ShowStatus(string text)
    {
        if (m_status != null && m_status.Text != text) m_status.Text = text;
    }

    /// <summary>
    /// Sends the player's team (with <paramref name="properties"/>) and shows it at once. A refused change leaves the
    /// service's team in place, so the room's copy is shown again unless a newer choice is on its way.
    /// </summary>
    private void SendTeam(int team, Dictionary<string, RoomValue> properties)
    {
        m_chosenTeam = team;
        StartRoutine(ForgetTeamIfRefused(team, Client.SetLocalPlayerProperties(properties)));
        UpdatePlayerLines();
    }

    private IEnumerator ForgetTeamIfRefused(int team, Task<RoomResult> sending)
    {
        while (!sending.IsCompleted) yield return null;
        if (sending.Result.IsOk) yield break;
        Runtime.Logger.Warning($"Setting the player's team failed: {sending.Result}; the room's team stays.");
        if (m_chosenTeam != team) yield break;
        m_chosenTeam = null;
        UpdatePlayerLines();
    }

    /// <summary>The toggle shows the room's mode; only the master may change it, and a guest sees it off and is told why.</summary>
    internal void UpdateModeButton()
    {
        if (m_modeButton == null || Client.CurrentRoom is not { } room) return;
        bool master = Client.IsMasterClient;
        Label caption = FrontEndUi.Caption(m_modeButton);
        caption.Text = ModeCaption + RoomModes.Title(RoomModes.Chosen(room));
        caption.Color = master ? m_modeCaptionColor : UiStyle.TextMuted;
        m_modeButton.Interactable = master;
        if (m_subtitle != null) m_subtitle.Text = master ? Subtitle : GuestModeHint;
    }

    private void UpdatePlayerLines()
    {
        if (Client.CurrentRoom is not { } room) return;
        UpdateReadyButtonText();
        UpdateModeButton();
        int first = 0;
        int second = 0;
        foreach (RoomPlayer player in room.Players)
        {
            bool firstTeam = TeamId(player) == 1;
            LobbyPlayerLine[] column = firstTeam ? m_firstTeamLines : m_secondTeamLines;
            int line = firstTeam ? first : second;
            if (line >= column.Length) break;
            WeaponType weapon = m_selectedWeapons.TryGetValue(player.UserId, out WeaponType chosen) ? chosen : WeaponType.Knife;
            column[line].Init(player.UserId, line, player.NickName, true, m_readyPlayers.Contains(player.UserId), weapon);
            if (firstTeam) first++;
            else second++;
        }
        ClearLines(m_firstTeamLines, first);
        ClearLines(m_secondTeamLines, second);
        CheckReadiness();
    }

    /// <summary>
    /// The ready button offers training while the player is alone and a team match with company. Crossing
    /// between the two takes back the player's readiness, which was given for the other kind of match: that
    /// goes to every client as a ready call, so later joiners replay it from the room's buffer too.
    /// </summary>
    private void UpdateReadyButtonText()
    {
        if (Client.CurrentRoom is not { } room) return;
        bool solo = room.PlayerCount < 2;
        if (solo == m_soloMode) return;
        string userId = room.LocalPlayer.UserId;
        if (m_readyPlayers.Remove(userId))
        {
            Runtime.Subsystem<LobbyReport>().SetReadyPlayers(m_readyPlayers);
            SendReady(userId, false);
        }
        SetSoloMode(solo);
    }

    private void SetSoloMode(bool solo)
    {
        m_soloMode = solo;
        if (m_readyButtonText != null) m_readyButtonText.Text = solo ? SoloReadyText : TeamReadyText;
    }

    /// <summary>The local player's choice goes with them into the match.</summary>
    private static void RememberWeapon(WeaponType weapon)
    {
        if (Services.Get<PlayerProfile>() is { } profile) profile.ChosenWeapon = weapon;
    }

    private void SendReady(string userId, bool ready) =>
        NetworkManager.Registered.LogIfFailed(m_view!.RpcAll(ReadyCall, userId, ready), "Sending readiness");

    private void SetLocalProperties(Dictionary<string, RoomValue> properties) =>
        NetworkManager.Registered.LogIfFailed(Client.SetLocalPlayerProperties(properties), "Setting the player's properties");

    private void OnReadyCall(IReadOnlyList<RoomValue> args, RoomPlayer sender)
    {
        if (args.Count != 2 || !args[0].TryGetString(out string playerId) || args[1].Kind != RoomValueKind.Bool)
        {
            Runtime.Logger.Warning($"Ignored a malformed {ReadyCall} call from {sender}.");
            return;
        }
        OnPlayerReady(playerId, args[1].AsBool(), sender);
    }

    /// <summary>The local player's latest choice; for the others the stored team, or the actor number's parity for a player without one.</summary>
    private int TeamId(RoomPlayer player)
    {
        if (player.IsLocal && m_chosenTeam is int chosen) return chosen;
        return TryGetInt(player, m_teamIdKey, out int team) ? team : RoomTeams.Unchosen(player);
    }

    /// <summary>A property another client may have set to anything: only a 32-bit integer counts; anything else is absent.</summary>
    private bool TryGetInt(RoomPlayer player, string key, out int value)
    {
        value = 0;
        if (!player.CustomProperties.TryGetValue(key, out RoomValue raw) || raw.IsNull) return false;
        if (raw.TryGetInt(out value)) return true;
        if (m_reportedProperties.Add((player.ActorNumber, key)))
        {
            Runtime.Logger.Warning($"Player {player.ActorNumber} has a {key} of kind {raw.Kind}, not a 32-bit integer; it counts as not set.");
        }
        return false;
    }

    private static void ClearLines(LobbyPlayerLine[] lines, int from)
    {
        for (int i = from; i < lines.Length; i++) lines[i].Init("", i, "", false, false, WeaponType.Knife);
    }
}
