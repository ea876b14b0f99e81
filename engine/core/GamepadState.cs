using Microsoft.Xna.Framework;

namespace Engine.Core;

/// <summary>The first gamepad as one frame sees it: sticks in [−1, 1] per axis, up is +1, already clear of their dead zone.</summary>
public readonly record struct GamepadState(Vector2 LeftStick, Vector2 RightStick, GamepadButtons Buttons)
{
    public bool IsDown(GamepadButtons button) => (Buttons & button) == button;
}
