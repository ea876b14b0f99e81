using Microsoft.Xna.Framework;

namespace Engine.Core;

/// <summary>
/// Pointer, key and text input of one runtime. The host, the virtual player and tests all enqueue events
/// here; at the start of a frame the queued events become that frame's events and the held state updates.
/// </summary>
public sealed class InputQueue
{
    /// <summary>The mouse is one pointer of its own; touches use their own non-negative ids.</summary>
    public const int MousePointerId = -1;

    private readonly List<PointerEvent> m_queuedPointers = new();
    private GamepadState m_queuedGamepad;
    private GamepadState m_gamepad;
    private GamepadState m_previousGamepad;
    private readonly List<KeyEvent> m_queuedKeys = new();
    private readonly List<char> m_queuedText = new();
    private readonly List<PointerEvent> m_framePointers = new();
    private readonly List<KeyEvent> m_frameKeys = new();
    private readonly List<char> m_frameText = new();
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_consumed = new();
    private bool m_pauseQueued;
    private readonly Dictionary<int, Vector2> m_pointersDown = new();

    public IReadOnlyList<PointerEvent> PointerEvents => m_framePointers;

    public IReadOnlyList<KeyEvent> KeyEvents => m_frameKeys;

    /// <summary>Characters typed this frame (including pasted text).</summary>
    public IReadOnlyList<char> Text => m_frameText;

    /// <summary>The gamepad this frame (all zero without one).</summary>
    public GamepadState Gamepad => m_gamepad;

    /// <summary>The gamepad as it is now; the next frame sees it. The host sets it every frame, tests when they like.</summary>
    public void SetGamepad(GamepadState state) => m_queuedGamepad = state;

    /// <summary>Whether the button went down since the frame before.</summary>
    public bool WasPadPressed(GamepadButtons button) => m_gamepad.IsDown(button) && !m_previousGamepad.IsDown(button);

    /// <summary>Pointers held down now, with their last positions.</summary>
    public IReadOnlyDictionary<int, Vector2> PointersDown => m_pointersDown;

    /// <summary>Read by text fields on paste; the desktop host sets it to the system clipboard.</summary>
    public Func<string>? ClipboardReader { get; set; }

    public void Enqueue(PointerEvent e) => m_queuedPointers.Add(e);

    public void Enqueue(KeyEvent e) => m_queuedKeys.Add(e);

    public void EnqueueText(char c) => m_queuedText.Add(c);

    public void EnqueueText(string text)
    {
        foreach (char c in text) m_queuedText.Add(c);
    }

    /// <summary>
    /// A pause was asked for this frame by something other than a key (a gamepad's Start button, the host).
    /// The match's pause menu answers it together with an Escape press nobody took.
    /// </summary>
    public bool PauseRequested { get; private set; }

    /// <summary>Asks for the pause menu; seen in the next frame as <see cref="PauseRequested"/>.</summary>
    public void RequestPause() => m_pauseQueued = true;

    /// <summary>
    /// True for the first caller in a frame in which <paramref name="key"/> went down, false for every later
    /// one: the key does one thing per press (Escape cancels an aim in Update, or else pauses in LateUpdate).
    /// </summary>
    public bool ConsumeKeyPress(Key key) => WasKeyPressed(key) && m_consumed.Add(key);

    public bool IsKeyDown(Key key) => m_held.Contains(key);

    public bool WasKeyPressed(Key key)
    {
        foreach (KeyEvent e in m_frameKeys)
        {
            if (e.Key == key && e.Down) return true;
        }
        return false;
    }

    public bool WasKeyReleased(Key key)
    {
        foreach (KeyEvent e in m_frameKeys)
        {
            if (e.Key == key && !e.Down) return true;
        }
        return false;
    }

    internal void BeginFrame()
    {
        Swap(m_queuedPointers, m_framePointers);
        Swap(m_queuedKeys, m_frameKeys);
        Swap(m_queuedText, m_frameText);
        m_consumed.Clear();
        PauseRequested = m_pauseQueued;
        m_pauseQueued = false;
        foreach (KeyEvent e in m_frameKeys)
        {
            if (e.Down) m_held.Add(e.Key);
            else m_held.Remove(e.Key);
        }
        foreach (PointerEvent e in m_framePointers)
        {
            if (e.Phase is PointerPhase.Down or PointerPhase.Move) m_pointersDown[e.PointerId] = e.Position;
            else m_pointersDown.Remove(e.PointerId);
        }
        m_previousGamepad = m_gamepad;
        m_gamepad = m_queuedGamepad;
    }

    /// <summary>Lets go of everything held, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (Key key in m_held) m_queuedKeys.Add(new KeyEvent(key, false));
        foreach ((int id, Vector2 position) in m_pointersDown) m_queuedPointers.Add(new PointerEvent(id, PointerPhase.Cancel, position));
        m_queuedGamepad = default;
    }

    private static void Swap<T>(List<T> queued, List<T> frame)
    {
        frame.Clear();
        frame.AddRange(queued);
        queued.Clear();
    }
}
