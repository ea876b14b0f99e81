using Engine.Core;

namespace Game;

/// <summary>
/// Marks the button a screen's confirm action presses (Enter, the gamepad's A): PLAY, CONTINUE, READY, and on the
/// panels laid over a screen RESUME, DONE and QUIT.
/// </summary>
public sealed class PrimaryButton : Behaviour
{
}
