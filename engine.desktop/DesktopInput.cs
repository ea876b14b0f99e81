using Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Engine.Desktop;

/// <summary>
/// Polls mouse, touch and keyboard once per frame and queues what changed as engine input, in screen
/// pixels y up. The mouse is a pointer only while its left button is down; clicks shorter than a frame
/// come from <see cref="MouseButtonWatch"/>.
/// </summary>
internal sealed class DesktopInput
{
    private readonly InputQueue m_queue;
    private readonly bool[] m_keysDown = new bool[KeyMap.ToFramework.Length];
    private readonly Dictionary<int, Vector2> m_touches = new();
    private bool m_mouseDown;
    private Vector2 m_mousePosition;

    public DesktopInput(InputQueue queue) => m_queue = queue;

    public void Poll(int screenHeight)
    {
        PollMouse(screenHeight);
        PollTouches(screenHeight);
        PollKeys();
    }

    /// <summary>Forgets what was held (the engine cancels it), so keys still held when focus returns press anew.</summary>
    public void Forget()
    {
        m_mouseDown = false;
        m_touches.Clear();
        Array.Clear(m_keysDown);
    }

    /// <summary>Whether the last poll saw the full-screen key go down.</summary>
    public bool FullScreenToggled { get; private set; }

    private void PollMouse(int screenHeight)
    {
        MouseState mouse = Mouse.GetState();
        (int presses, int releases) = MouseButtonWatch.Take();
        TrackMouse(mouse.LeftButton == ButtonState.Pressed, new Vector2(mouse.X, screenHeight - mouse.Y), presses, releases);
    }

    /// <summary>
    /// Queues what changed since the last poll: the button's state now, and the presses and releases the window
    /// reported in between, so a whole click (or a release and a new press) between two polls is not lost.
    /// </summary>
    internal void TrackMouse(bool down, Vector2 position, int presses, int releases)
    {
        if (down == m_mouseDown && presses > 0 && releases > 0)
        {
            m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, down ? PointerPhase.Up : PointerPhase.Down, position));
            m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, down ? PointerPhase.Down : PointerPhase.Up, position));
        }
        else if (down && !m_mouseDown) m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Down, position));
        else if (down && position != m_mousePosition) m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Move, position));
        else if (!down && m_mouseDown) m_queue.Enqueue(new PointerEvent(InputQueue.MousePointerId, PointerPhase.Up, position));
        m_mouseDown = down;
        m_mousePosition = position;
    }

    private void PollTouches(int screenHeight)
    {
        foreach (TouchLocation touch in TouchPanel.GetState())
        {
            int id = touch.Id & int.MaxValue;
            var position = new Vector2(touch.Position.X, screenHeight - touch.Position.Y);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    m_touches[id] = position;
                    m_queue.Enqueue(new PointerEvent(id, PointerPhase.Down, position));
                    break;
                // A held touch reports a move every frame; only real moves become pointer moves.
                case TouchLocationState.Moved when m_touches.TryGetValue(id, out Vector2 last) && last != position:
                    m_touches[id] = position;
                    m_queue.Enqueue(new PointerEvent(id, PointerPhase.Move, position));
                    break;
                case TouchLocationState.Released when m_touches.Remove(id):
                    m_queue.Enqueue(new PointerEvent(id, PointerPhase.Up, position));
                    break;
            }
        }
    }

    private void PollKeys()
    {
        KeyboardState state = Keyboard.GetState();
        FullScreenToggled = false;
        for (int i = 1; i < m_keysDown.Length; i++)
        {
            bool down = state.IsKeyDown(KeyMap.ToFramework[i]);
            if (down == m_keysDown[i]) continue;
            m_keysDown[i] = down;
            m_queue.Enqueue(new KeyEvent((Key)i, down));
            if (down && (Key)i == Key.F11) FullScreenToggled = true;
        }
    }
}
