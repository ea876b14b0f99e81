using System.Diagnostics;
using Engine.Core;
using RoomProtocol;

namespace Game;

/// <summary>
/// The shared match of a VERSUS room across its scenes: who hosts it, the match channel's traffic both ways (the
/// host's snapshots, the clients' sticks and their word on each result), the client's jitter buffer and the figures
/// of the run's "versus" report section. Begun when the room loads its match; a room of one, a VS BOTS room, or a
/// match scene opened after leaving the room plays against bots as ever. When the master leaves mid-match and this
/// client becomes the room's master, it takes the match over from the newest snapshot it had.
/// </summary>
public sealed class VersusSession : ISubsystem<VersusSession>
{
    public const double SendIntervalMs = 1000.0 / 30.0;

    private readonly Runtime m_runtime;
    private readonly Stopwatch m_wall = Stopwatch.StartNew();
    private readonly SnapshotBuffer m_buffer = new(SendIntervalMs);
    private readonly Dictionary<int, RemoteSticks> m_sticks = new();
    private readonly Dictionary<int, int> m_resultsSeen = new();
    private readonly VersusStats m_stats = new();
    private readonly Dictionary<int, string> m_names = new();
    private readonly Dictionary<string, int> m_actors = new();
    private readonly InputPacer m_inputPacer = new();
    private MatchSnapshot? m_resume;
    private double m_lastSnapshotMs;
    private RoomClient? m_client;
    private string? m_roomName;
    private string[] m_players = [];
    private int m_hostWinner;
    // The host's last decided match, whose word from the others counts.
    private ushort m_decidedMatch;
    private bool m_hostDecided;
    private bool m_refusalLogged;
    private bool m_sendFailureLogged;

    private VersusSession(Runtime runtime)
    {
        m_runtime = runtime;
        runtime.Subsystem<RunReport>().SetSection("versus", Report);
    }

    public static VersusSession Create(Runtime runtime) => new(runtime);

    public RoomMode Mode { get; private set; }

    public VersusRole Role { get; private set; }

    public int LocalActor { get; private set; }

    /// <summary>Host: the match being played (counted from 1). Client: the match whose snapshots the buffer holds.</summary>
    public ushort Match { get; private set; }

    /// <summary>Client: the last match whose result this client showed; its late snapshots are dropped.</summary>
    public ushort FinishedMatch { get; private set; }

    /// <summary>Client: the match the scene on show plays; 0 until it took the buffer's.</summary>
    public ushort SceneMatch { get; set; }

    /// <summary>Client: the scene asked for the next match once; set again by a new scene.</summary>
    public bool FollowRequested { get; set; }

    public SnapshotBuffer Buffer => m_buffer;

    /// <summary>Host: the record of the match under way.</summary>
    public HostRecorder? Recorder { get; private set; }

    /// <summary>A client of the other team than the host's stands on the host's right: it sees the host's stage mirrored.</summary>
    public bool Mirrored { get; private set; }

    /// <summary>Client: the result the host's event named, until this client's panel has shown one.</summary>
    public (ushort Match, int WinnerActor)? PendingResult { get; set; }

    public VersusStats Stats => m_stats;

    /// <summary>
    /// Milliseconds of the wall clock, which both ends of the channel time things on: the game's own real time is paced
    /// frame by frame under --fps, and two games that keep their pace unequally would drift apart on it.
    /// </summary>
    public double NowMs => m_wall.Elapsed.TotalMilliseconds;

    /// <summary>The shared match is on: a VERSUS room this client is still in, with somebody to play.</summary>
    public bool IsActive =>
        Mode == RoomMode.Versus && m_client?.CurrentRoom is { } room && room.Name == m_roomName && (room.PlayerCount >= 2 || m_resume != null);

    public int HostMigrations { get; private set; }

    /// <summary>
    /// Host: the newest snapshot of the match the last master left mid-way, to carry on from; taken once, by the
    /// match scene that does.
    /// </summary>
    public MatchSnapshot? TakeResume()
    {
        MatchSnapshot? resume = m_resume;
        m_resume = null;
        if (resume != null) m_stats.ResumedAfterMs = NowMs - m_lastSnapshotMs;
        return resume;
    }

    public RoomPlayer? MasterClient => m_client?.CurrentRoom?.MasterClient;

    public IReadOnlyList<RoomPlayer> Players => m_client?.CurrentRoom?.Players ?? [];

    /// <summary>The room has loaded its match: the mode it plays and this client's part in it are fixed here.</summary>
    public void Begin(RoomClient client, Room room)
    {
        if (m_client != client)
        {
            if (m_client != null)
            {
                m_client.MatchMessageReceived -= OnMatchMessage;
                m_client.PlayerLeft -= OnPlayerLeft;
                m_client.MasterClientSwitched -= OnMasterClientSwitched;
            }
            client.MatchMessageReceived += OnMatchMessage;
            client.PlayerLeft += OnPlayerLeft;
            client.MasterClientSwitched += OnMasterClientSwitched;
            m_client = client;
        }
        Mode = RoomModes.Played(room);
        Role = room.MasterClientActorNumber == room.LocalActorNumber ? VersusRole.Host : VersusRole.Client;
        LocalActor = room.LocalActorNumber;
        m_roomName = room.Name;
        m_players = room.Players.Select(p => p.NickName).ToArray();
        m_names.Clear();
        m_actors.Clear();
        foreach (RoomPlayer player in room.Players)
        {
            m_names[player.ActorNumber] = player.NickName;
            m_actors[player.UserId] = player.ActorNumber;
        }
        Mirrored = Role == VersusRole.Client && room.MasterClient is { } master && RoomTeams.TeamOf(master) != RoomTeams.TeamOf(room.LocalPlayer);
        m_resume = null;
        m_buffer.Clear();
        m_sticks.Clear();
        Match = 0;
        FinishedMatch = 0;
        SceneMatch = 0;
    }

    /// <summary>Host: a new match starts (or the last master's carries on from <paramref name="resumed"/>); returns its number.</summary>
    public ushort BeginHostMatch(MatchSnapshot? resumed)
    {
        if (resumed == null) Match++;
        Recorder = new HostRecorder(Match, NowMs, resumed);
        foreach (RemoteSticks sticks in m_sticks.Values) sticks.Reset();
        return Match;
    }

    /// <summary>Host: the sticks <paramref name="actor"/> sent, made on first use so a silent player stands still.</summary>
    public RemoteSticks SticksOf(int actor)
    {
        if (!m_sticks.TryGetValue(actor, out RemoteSticks? sticks)) m_sticks[actor] = sticks = new RemoteSticks();
        return sticks;
    }

    /// <summary>Host: sends <paramref name="snapshot"/> to every other member.</summary>
    public void SendSnapshot(MatchSnapshot snapshot)
    {
        byte[] bytes = SnapshotCodec.Encode(snapshot);
        m_stats.OnSnapshotSent(bytes.Length);
        Send(bytes, MatchChannelLimits.Everyone);
    }

    /// <summary>Host: the match was decided; <paramref name="winnerActor"/> is -1 for a draw and 0 for a bot.</summary>
    public void OnHostDecided(int winnerActor)
    {
        m_hostDecided = true;
        m_decidedMatch = Match;
        m_resultsSeen.Clear();
        m_hostWinner = winnerActor;
        m_stats.OnDecided(NameOf(winnerActor));
    }

    /// <summary>Client: the sticks of this pass (already in the host's axes), sent when they are news (see <see cref="InputPacer"/>).</summary>
    public void OfferInput(PlayerInput input)
    {
        if (!m_inputPacer.Offer(ref input, NowMs, out double changedAtMs)) return;
        m_stats.OnInputSent(input.sequence, changedAtMs);
        SendToMaster(InputCodec.Encode(input));
    }

    /// <summary>Client: showed the result of <paramref name="match"/> naming <paramref name="shownWinnerActor"/>, which the host's event named <paramref name="eventWinnerActor"/>.</summary>
    public void OnClientDecided(ushort match, int eventWinnerActor, int shownWinnerActor)
    {
        FinishedMatch = match;
        m_stats.OnDecided(NameOf(eventWinnerActor));
        m_stats.ResultAgreed = eventWinnerActor == shownWinnerActor;
        SendToMaster(ResultSeenCodec.Encode(match, shownWinnerActor));
    }

    /// <summary>The actor number of the room's player <paramref name="userId"/> when the match was loaded; 0 for none.</summary>
    public int ActorOf(string userId) => m_actors.GetValueOrDefault(userId);

    /// <summary>The room's name for the fighter <paramref name="id"/> (see <see cref="FighterIds"/>): null for a draw, "BOT" for a bot.</summary>
    public string? NameOf(int id) => id switch
    {
        < 0 => null,
        _ when FighterIds.IsBot(id) => "BOT",
        _ => m_client?.CurrentRoom?.GetPlayer(id)?.NickName ?? m_names.GetValueOrDefault(id, $"#{id}"),
    };

    /// <summary>The name of the bot <paramref name="id"/>, drawn alike on every game of the room from the room's name.</summary>
    public string BotName(int id) => PlayerNames.Seeded(StableHash(m_roomName ?? ""), FighterIds.BotIndex(id));

    // string.GetHashCode differs from process to process.
    private static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        return (int)hash;
    }

    /// <summary>A client's messages are the host's alone: the other clients would only refuse them.</summary>
    private void SendToMaster(byte[] payload)
    {
        if (m_client?.CurrentRoom is { } room) Send(payload, room.MasterClientActorNumber);
    }

    private void Send(byte[] payload, int target)
    {
        if (m_client == null) return;
        _ = SendAsync(m_client, payload, target);
    }

    private async Task SendAsync(RoomClient client, byte[] payload, int target)
    {
        RoomResult result = await client.SendMatchMessage(payload, target);
        // A refusal repeats at the send rate: said once, the rest are counted.
        if (result.IsOk) return;
        m_stats.SendFailures++;
        if (m_sendFailureLogged) return;
        m_sendFailureLogged = true;
        m_runtime.Logger.Warning($"Sending on the match channel failed: {result}");
    }

    /// <summary>
    /// The master left and this client is the room's master now: a match under way carries on here, from the newest
    /// snapshot, with a bot in the leaver's place.
    /// </summary>
    private void OnMasterClientSwitched(RoomPlayer master)
    {
        if (Mode != RoomMode.Versus || Role != VersusRole.Client || master.ActorNumber != LocalActor) return;
        Role = VersusRole.Host;
        Mirrored = false;
        HostMigrations++;
        MatchSnapshot? newest = m_buffer.Newest;
        if (newest != null)
        {
            foreach (FighterState fighter in newest.Fighters)
            {
                if (fighter.actor != LocalActor && m_client?.CurrentRoom?.GetPlayer(fighter.actor) == null) SticksOf(fighter.actor).Left = true;
            }
        }
        bool underWay = newest != null && SceneMatch != 0 && SceneMatch != FinishedMatch && newest.match == SceneMatch;
        m_runtime.Logger.Info(underWay ? "The room's master left mid-match: this game carries the match on." : "The room's master left: this game is the master now.");
        if (!underWay) return;
        m_resume = new MatchSnapshot();
        m_resume.CopyFrom(newest!);
        Match = newest!.match;
        m_buffer.Clear();
        Scenes.SwitchTo<GameSceneController, GameSceneSettings>(new GameSceneSettings { startPaused = false });
    }

    private void OnPlayerLeft(RoomPlayer player)
    {
        if (m_sticks.TryGetValue(player.ActorNumber, out RemoteSticks? sticks)) sticks.Left = true;
    }

    private void OnMatchMessage(RoomPlayer sender, byte[] payload)
    {
        if (Mode != RoomMode.Versus || payload.Length == 0) return;
        switch ((MatchMessageKind)payload[0])
        {
            case MatchMessageKind.Snapshot when Role == VersusRole.Client && sender.ActorNumber == m_client?.CurrentRoom?.MasterClientActorNumber:
                ReceiveSnapshot(payload);
                break;
            case MatchMessageKind.Input when Role == VersusRole.Host:
                if (InputCodec.TryDecode(payload, out PlayerInput input, out string error)) SticksOf(sender.ActorNumber).Receive(input);
                else Refuse(sender, error);
                break;
            case MatchMessageKind.ResultSeen when Role == VersusRole.Host:
                if (ResultSeenCodec.TryDecode(payload, out ushort match, out int winner) && m_hostDecided && match == m_decidedMatch) m_resultsSeen[sender.ActorNumber] = winner;
                break;
            default:
                Refuse(sender, $"a message of kind {payload[0]} this {(Role == VersusRole.Host ? "host" : "client")} does not take");
                break;
        }
    }

    private void ReceiveSnapshot(byte[] payload)
    {
        MatchSnapshot snapshot = m_buffer.Rent();
        if (!SnapshotCodec.TryDecode(payload, snapshot, out string error))
        {
            m_buffer.Recycle(snapshot);
            Refuse(MasterClient, error);
            return;
        }
        double now = NowMs;
        // The next match's first snapshot replaces the last one's playback; the last one's stragglers are dropped.
        if (snapshot.match <= FinishedMatch || snapshot.match < Match)
        {
            m_buffer.Recycle(snapshot);
            return;
        }
        if (snapshot.match != Match)
        {
            m_buffer.Clear();
            m_stats.RestartGapClock();
            Match = snapshot.match;
        }
        m_stats.OnSnapshotReceived(payload.Length, now);
        m_lastSnapshotMs = now;
        m_buffer.Add(snapshot, now);
    }

    private void Refuse(RoomPlayer? sender, string why)
    {
        m_stats.Refused++;
        if (m_refusalLogged) return;
        m_refusalLogged = true;
        m_runtime.Logger.Warning($"A match message from {sender?.ToString() ?? "a player who left"} was refused: {why}.");
    }

    /// <summary>Host: every other player said its panel named the winner the host decided in its last decided match.</summary>
    private bool? HostResultAgreed()
    {
        if (!m_hostDecided) return null;
        foreach (RoomPlayer player in Players)
        {
            if (player.ActorNumber == LocalActor) continue;
            if (!m_resultsSeen.TryGetValue(player.ActorNumber, out int winner) || winner != m_hostWinner) return false;
        }
        return true;
    }

    private Dictionary<string, object?> Report()
    {
        bool versus = Mode == RoomMode.Versus;
        return new Dictionary<string, object?>
        {
            ["mode"] = RoomModes.Title(Mode),
            ["role"] = versus ? (Role == VersusRole.Host ? "host" : "client") : null,
            ["players"] = m_players,
            ["snapshotsSent"] = m_stats.SnapshotsSent,
            ["snapshotsReceived"] = m_stats.SnapshotsReceived,
            ["snapshotBytesP50"] = m_stats.SnapshotBytesP50(),
            ["interpolationDelayMs"] = m_stats.InterpolationDelayMs(),
            ["inputToScreenMsP50"] = m_stats.InputToScreenMs(0.5),
            ["inputToScreenMsP99"] = m_stats.InputToScreenMs(0.99),
            ["longestSnapshotGapMs"] = m_stats.LongestGapMs,
            ["hostMigrations"] = HostMigrations,
            ["resumedAfterMs"] = m_stats.ResumedAfterMs,
            ["matchesDecided"] = m_stats.Decided,
            ["winner"] = m_stats.Winner,
            ["resultAgreed"] = Role == VersusRole.Host && versus ? HostResultAgreed() : m_stats.ResultAgreed,
            ["refusedMessages"] = m_stats.Refused,
            ["sendFailures"] = m_stats.SendFailures,
        };
    }
}
