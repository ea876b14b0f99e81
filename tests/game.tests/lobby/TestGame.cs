using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using RoomProtocol;

namespace Game.Tests;

/// <summary>
/// One game on its own runtime and store with the front-end scenes registered, pointed at a room service. The
/// process-wide registry and scene manager are this game's while it steps, so several games meet in one test.
/// </summary>
internal sealed class TestGame : IDisposable
{
    private readonly GameRuntimeOptions m_options = new();
    public const string MatchMarker = "Match Stand-in";

    // The game the process-wide registry and scene manager belong to now.
    private static TestGame? s_active;

    private readonly HeadlessRun m_run = new HeadlessRun().WithStore();
    private readonly PlayerProfile m_profile;
    private NetworkManager? m_network;

    public TestGame(string serverUrl, string name = "", Func<string, Task<IAsyncDisposable?>>? startEmbedded = null)
    {
        Runtime.Subsystem<RoomServiceEndpoint>().Configure(serverUrl, startEmbedded);
        GameScenes.Register(Runtime.Scenes);
        // The match itself is not under test here: a marker scene shows that it was loaded.
        if (Runtime.Scenes.IndexOf(LobbySceneController.MatchScene) < 0)
        {
            Runtime.Scenes.Register(LobbySceneController.MatchScene, _ => new SceneObject(MatchMarker));
        }
        m_profile = new PlayerProfile(Runtime) { Name = name };
        Name = name;
    }

    public string Name { get; }

    public Runtime Runtime => m_run.Runtime;

    public CapturingLogSink Log => m_run.Log;

    public NetworkManager Network => m_network ?? throw new InvalidOperationException("No network manager has woken yet.");

    public RoomClient Client => Network.Client;

    public Room Room => Client.CurrentRoom ?? throw new InvalidOperationException("The game is not in a room.");

    public string UserId => Client.UserId;

    public string? Scene => Runtime.Scenes.ActiveScene?.Name;

    public LobbySceneController Lobby => Find<LobbySceneController>() ?? throw new InvalidOperationException("The lobby is not open.");

    public bool InLobbyRoom => Scene == "LobbyScene" && Client.InRoom && Find<LobbySceneController>() is not null;

    public bool InMatch => Scene == LobbySceneController.MatchScene;

    /// <summary>In the lobby's room with its own team property back from the server.</summary>
    public bool Settled => InLobbyRoom && Room.LocalPlayer.CustomProperties.ContainsKey(LobbySceneController.TeamIdKey);

    /// <summary>The team this game's room holds for a player.</summary>
    public int TeamOf(TestGame player) => Room.Players.Single(p => p.UserId == player.UserId).CustomProperties[LobbySceneController.TeamIdKey].AsInt();

    /// <summary>Whether the lobby's loading overlay (with its status line) covers the lobby.</summary>
    public bool LoadingShown => Runtime.Scenes.FindAll<Image>(includeInactive: true).Single(image => image.Name == "Loading").IsActiveAndEnabled;

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public T? Find<T>() where T : class => Runtime.Scenes.FindFirst<T>();

    /// <summary>The readiness this game shows for a player of its room.</summary>
    public bool SeesReady(TestGame player) => Lobby.ReadyPlayers.Contains(player.UserId);

    /// <summary>The team column (1 or 0) whose lines show the player, or -1 when no line does.</summary>
    public int ColumnOf(TestGame player)
    {
        if (Lobby.FirstTeamLines.Any(line => line.IsActive && line.userId == player.UserId)) return 1;
        if (Lobby.SecondTeamLines.Any(line => line.IsActive && line.userId == player.UserId)) return 0;
        return -1;
    }

    /// <summary>Whether the line that shows the player in this game's lobby shows it ready.</summary>
    public bool ColumnLineIsReady(TestGame player) =>
        Lobby.FirstTeamLines.Concat(Lobby.SecondTeamLines).Single(line => line.IsActive && line.userId == player.UserId).IsReady;

    public void Open(string scene)
    {
        Activate();
        Runtime.Scenes.LoadSceneAsync(scene);
    }

    public void Step()
    {
        Activate();
        Runtime.Step(HeadlessHost.FrameSeconds);
        if (m_network is null || m_network.IsDestroyed) m_network = Services.Get<NetworkManager>();
    }

    /// <summary>Runs a front-end action as the game's own code would (a button press reaches it this way).</summary>
    public void Do(Action action)
    {
        Activate();
        Runtime.MakeCurrent();
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.SynchronizationContext);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Presses and releases the middle of a widget of the active scene through the input queue.</summary>
    public void Tap(string objectName)
    {
        Selectable target = Runtime.Scenes.FindAll<Selectable>().Single(s => s.Name == objectName && s.SceneObject.Scene == Runtime.Scenes.ActiveScene);
        Vector2 at = target.RectTransform.GetWorldRect().Center;
        Runtime.Input.Enqueue(new PointerEvent(3, PointerPhase.Down, at));
        Step();
        Runtime.Input.Enqueue(new PointerEvent(3, PointerPhase.Up, at));
        Step();
    }

    /// <summary>Presses and releases a key through the input queue, a frame each.</summary>
    public void Press(Key key)
    {
        Runtime.Input.Enqueue(new KeyEvent(key, true));
        Step();
        Runtime.Input.Enqueue(new KeyEvent(key, false));
        Step();
    }

    public void Dispose()
    {
        Activate();
        m_network?.SceneObject.DestroyImmediate();
        Services.ResetForTests();
        Scenes.ResetForTests();
        s_active = null;
        m_run.Dispose();
    }

    /// <summary>
    /// Points the registry and the scene manager at this game. A manager serves one game: switching games makes
    /// a fresh one, so settings handed over between scenes reach their controllers only within a one-game test.
    /// </summary>
    private void Activate()
    {
        if (s_active == this && (m_network is null || Services.Get<NetworkManager>() == m_network)) return;
        s_active = this;
        Services.ResetForTests();
        Services.Set(m_profile);
        Services.Set(m_options);
        if (m_network is { IsDestroyed: false }) Services.Set(m_network);
        Scenes.ResetForTests();
    }
}
