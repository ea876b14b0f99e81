using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>W A S D and the gamepad's left stick push the movement stick it sits on, through the same input a drag gives.</summary>
public sealed class MovementControls : Behaviour
{
    // A gamepad's stick at rest is seldom exactly centred.
    private const float PadRest = 0.15f;

    private Joystick? m_stick;

    protected override void Awake() => m_stick = GetComponent<Joystick>();

    protected override void Update()
    {
        if (m_stick == null) return;
        InputQueue input = Runtime.Input;
        Vector2 pad = input.Gamepad.LeftStick;
        Vector2 push = pad.Length() > PadRest ? pad : new Vector2(Held(input, Key.D) - Held(input, Key.A), Held(input, Key.W) - Held(input, Key.S));
        if (push != Vector2.Zero) m_stick.Push(push);
        else m_stick.LetGo();
    }

    private static float Held(InputQueue input, Key key) => input.IsKeyDown(key) ? 1f : 0f;
}
