using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// A remote player's sticks as its client sends them to the host, in the host's stage axes: the movement stick's
/// deflection, the aim under way (or, with a release, the aim thrown) and a one-off action.
/// </summary>
public struct PlayerInput
{
    /// <summary>Counts the sender's inputs; the host echoes the last one it applied.</summary>
    public uint sequence;
    /// <summary>Each axis in [-1, 1].</summary>
    public Vector2 move;
    public bool aiming;
    /// <summary>Unit direction of the throw aimed (or released).</summary>
    public Vector2 aimDirection;
    /// <summary>Strength of the aim, in [0, 1].</summary>
    public float aimForce;
    public InputAction action;
}
