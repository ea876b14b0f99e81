using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using RoomProtocol;

namespace Game;

/// <summary>
/// The virtual player of the front end: it presses the login's ready button, types a name into the name field
/// and confirms it, and in the lobby gets ready as soon as somebody else is in the room, or trains against the
/// bots after ten seconds alone; told to play versus, it first sets the room to VERSUS when it is the master. It acts only through injected pointer, key and text input, like a person.
/// </summary>
public sealed class FrontEndAutoplay : Behaviour
{
    public const float AloneSeconds = 10f;

    private const int PointerId = 11;
    private const float ReactionSeconds = 0.5f;
    private const float KeystrokeSeconds = 0.1f;
    private const float PollSeconds = 0.2f;
    private const float ReadyRetrySeconds = 2f;

    private Scene? m_scene;
    private Behaviour? m_controller;
    private float m_nextActionAt;
    private float m_aloneSince = -1f;
    private int m_step;
    private string m_name = "";
    private Vector2? m_heldAt;
    private bool m_controlHeld;
    private bool m_versus;
    private int m_players;

    /// <summary>
    /// Puts the virtual player on a persistent object of <paramref name="runtime"/>. As the room's master it waits
    /// for <paramref name="players"/> players in the room before it gets ready (0: it does not wait).
    /// </summary>
    public static FrontEndAutoplay Install(Runtime runtime, bool versus = false, int players = 0)
    {
        runtime.MakeCurrent();
        var obj = new SceneObject("Autoplay");
        runtime.Scenes.MarkPersistent(obj);
        FrontEndAutoplay autoplay = obj.AddComponent<FrontEndAutoplay>();
        autoplay.m_versus = versus;
        autoplay.m_players = players;
        return autoplay;
    }

    protected override void Update()
    {
        float now = Runtime.Clock.RealtimeSinceStartup;
        if (LetGo()) return;

        Scene? scene = Runtime.Scenes.ActiveScene;
        if (scene != m_scene)
        {
            // A scene is built whole before its first frame, so its controller is there now.
            m_scene = scene;
            m_controller = (Behaviour?)Runtime.Scenes.FindFirst<LoginSceneController>() ?? (Behaviour?)Runtime.Scenes.FindFirst<NameInputSceneController>()
                ?? Runtime.Scenes.FindFirst<LobbySceneController>();
            m_step = 0;
            m_aloneSince = -1f;
            m_nextActionAt = now + ReactionSeconds;
        }
        if (now < m_nextActionAt || !m_controller.IsAlive()) return;
        m_nextActionAt = now + PollSeconds;

        switch (m_controller)
        {
            case LoginSceneController:
                Tap(FindInScene<Button>(FrontEndUi.ReadyButton));
                break;
            case NameInputSceneController:
                PlayNameInput(now);
                break;
            case LobbySceneController lobby:
                PlayLobby(lobby, now);
                break;
        }
    }

    /// <summary>Ends last frame's press and key chord; true when there was one to end.</summary>
    private bool LetGo()
    {
        bool any = false;
        if (m_heldAt is Vector2 at)
        {
            Runtime.Input.Enqueue(new PointerEvent(PointerId, PointerPhase.Up, at));
            m_heldAt = null;
            any = true;
        }
        if (m_controlHeld)
        {
            Runtime.Input.Enqueue(new KeyEvent(Key.A, false));
            Runtime.Input.Enqueue(new KeyEvent(Key.LeftControl, false));
            m_controlHeld = false;
            any = true;
        }
        return any;
    }

    /// <summary>Waits for the connection (the button stays off without it), then selects the field's text, types a name over it and confirms.</summary>
    private void PlayNameInput(float now)
    {
        if (!NetworkManager.Registered.IsConnected()) return;
        InputField? field = FindInScene<InputField>(null);
        Button? ready = FindInScene<Button>(FrontEndUi.ReadyButton);
        if (field == null || ready == null) return;
        if (m_name.Length == 0) m_name = PlayerNames.GetRandomName();

        switch (m_step)
        {
            case 0:
                Tap(field);
                m_step++;
                break;
            case 1:
                Runtime.Input.Enqueue(new KeyEvent(Key.LeftControl, true));
                Runtime.Input.Enqueue(new KeyEvent(Key.A, true));
                m_controlHeld = true;
                m_step++;
                break;
            case int typed when typed - 2 < m_name.Length:
                Runtime.Input.EnqueueText(m_name[typed - 2]);
                m_nextActionAt = now + KeystrokeSeconds;
                m_step++;
                break;
            default:
                if (ready.IsInteractable()) Tap(ready);
                break;
        }
    }

    private void PlayLobby(LobbySceneController lobby, float now)
    {
        RoomClient client = NetworkManager.Registered.Client;
        if (client.CurrentRoom is not { } room || lobby.ReadyPlayers.Contains(room.LocalPlayer.UserId))
        {
            m_aloneSince = -1f;
            return;
        }
        if (m_versus && client.IsMasterClient && RoomModes.Chosen(room) != RoomMode.Versus)
        {
            // The toggle follows when the room reports the change.
            Tap(FindInScene<Button>(LobbyScene.ModeButton));
            m_nextActionAt = now + ReadyRetrySeconds;
            return;
        }
        // The match starts once everybody is ready: the master holding back keeps the room open for the rest.
        if (client.IsMasterClient && room.PlayerCount < m_players) return;
        if (room.PlayerCount < 2)
        {
            if (m_aloneSince < 0f) m_aloneSince = now;
            if (now - m_aloneSince < AloneSeconds) return;
        }
        Tap(FindInScene<Button>(FrontEndUi.ReadyButton));
        // The ready state changes only when the call comes back through the server.
        m_nextActionAt = now + ReadyRetrySeconds;
    }

    /// <summary>Presses the middle of the element now and releases it next frame.</summary>
    private void Tap(Selectable? target)
    {
        if (target == null) return;
        Vector2 at = target.RectTransform.GetWorldRect().Center;
        Runtime.Input.Enqueue(new PointerEvent(PointerId, PointerPhase.Down, at));
        m_heldAt = at;
    }

    /// <summary>The first widget of type T in the active scene, with the given object name when one is given.</summary>
    private T? FindInScene<T>(string? name) where T : Behaviour
    {
        foreach (T widget in Runtime.Scenes.FindAll<T>())
        {
            if (widget.SceneObject.Scene == m_scene && (name == null || widget.Name == name)) return widget;
        }
        return null;
    }
}
