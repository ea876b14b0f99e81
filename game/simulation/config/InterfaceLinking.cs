using Engine.UI;

namespace Game;

/// <summary>Links from the match to its in-game interface, set by the match scene's builder.</summary>
public sealed class InterfaceLinking
{
    // Existing stuff
    /// <summary>Its axes move the local fighter.</summary>
    public Joystick movementJoystick = null!;
    /// <summary>Parent of the interface pieces that follow fighters.</summary>
    public RectTransform floatingUiContainer = null!;

    // Prefabs
    /// <summary>Interface piece that follows a fighter.</summary>
    public RectTransform floatingUiPiecePrefab = null!;
}
