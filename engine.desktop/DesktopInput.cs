using Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// Turns the window's mouse, touch and key events, every one in order (from <see cref="WindowEvents"/>), into engine
/// input in screen pixels y up, and reads the first gamepad once a frame. The mouse is a pointer only while its
/// left button is down; a held button keeps its drag outside the window until it is let go.
/// </summary>
internal sealed class DesktopInput
{
    // Gamepad buttons the game reads, and the framework's button behind each.
    private static readonly (GamepadButtons Engine, Buttons Framework)[] s_padButtons =
        [(GamepadButtons.A, Buttons.A), (GamepadButtons.B, Buttons.B), (GamepadButtons.Start, Buttons.Start), (GamepadButtons.Back, Buttons.Back)];

    private readonly InputQueue m_queue;
    private readonly List<WindowEvents.Entry> m_events = new();
    private readonly HashSet<Key> m_keysDown = new();
    private readonly HashSet<int> m_touches = new();
    private bool m_mouseDown;

    public DesktopInput(InputQueue queue) => m_queue = queue;

    /// <summary>Whether the last poll saw the full-screen key go down.</summary>
    public bool FullScreenToggled { get; private set; }

    public void Poll(int screenWidth, int screenHeight)
    {
        PollWindow(screenWidth, screenHeight);
        GamePadState pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.Circular);
        m_queue.SetGamepad(pad.IsConnected ? ToEngine(pad) : default);
    }

    /// <summary>Queues the window's events since the last poll.</summary>
    internal void PollWindow(int screenWidth, int screenHeight)
    {
        FullScreenToggled = false;
        WindowEvents.Take(m_events);
        foreach (WindowEvents.Entry e in m_events) Apply(e, screenWidth, screenHeight);
    }

    internal static GamepadState ToEngine(GamePadState pad)
    {
        GamepadButtons buttons = GamepadButtons.None;
        foreach ((GamepadButtons engine, Buttons framework) in s_padButtons)
        {
            if (pad.IsButtonDown(framework)) buttons |= engine;
        }
        return new GamepadState(pad.ThumbSticks.Left, pad.ThumbSticks.Right, buttons);
    }

    /// <summary>Forgets what was held (the engine cancels it), so keys still held when focus returns press anew.</summary>
    public void Forget()
    {
        m_mouseDown = false;
        m_touches.Clear();
        m_keysDown.Clear();
    }

    private void Apply(WindowEvents.Entry e, int screenWidth, int screenHeight)
    {
        var mouse = new Vector2(e.X, screenHeight - e.Y);
        var touch = new Vector2(e.X * screenWidth, screenHeight - e.Y * screenHeight);
        switch (e.Kind)
        {
            case WindowEvents.Kind.MouseDown when !m_mouseDown:
                m_mouseDown = true;
                m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Down, mouse));
                break;
            case WindowEvents.Kind.MouseMove when m_mouseDown:
                m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Move, mouse));
                break;
            case WindowEvents.Kind.MouseUp when m_mouseDown:
                m_mouseDown = false;
                m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Up, mouse));
                break;
            case WindowEvents.Kind.TouchDown when m_touches.Add(e.Id):
                m_queue.Enqueue(new PointerEvent(e.Id, PointerPhase.Down, touch));
                break;
            case WindowEvents.Kind.TouchMove when m_touches.Contains(e.Id):
                m_queue.Enqueue(new PointerEvent(e.Id, PointerPhase.Move, touch));
                break;
            case WindowEvents.Kind.TouchUp when m_touches.Remove(e.Id):
                m_queue.Enqueue(new PointerEvent(e.Id, PointerPhase.Up, touch));
                break;
            case WindowEvents.Kind.KeyDown:
                Key down = KeyMap.FromSdl(e.Id);
                if (down == Key.None || !m_keysDown.Add(down)) break;
                m_queue.Enqueue(new KeyEvent(down, true));
                if (down == Key.F11) FullScreenToggled = true;
                break;
            case WindowEvents.Kind.KeyUp:
                Key up = KeyMap.FromSdl(e.Id);
                if (m_keysDown.Remove(up)) m_queue.Enqueue(new KeyEvent(up, false));
                break;
        }
    }
}
