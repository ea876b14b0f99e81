namespace Engine.Core;

/// <summary>The gamepad buttons the game reads.</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    Back = 8,
}
