namespace Game;

/// <summary>The way the player works the sticks, as the controls tips name it.</summary>
public enum ControlsInput
{
    /// <summary>Mouse or touch dragging the sticks.</summary>
    Pointer,
    Keys,
    Gamepad,
}
