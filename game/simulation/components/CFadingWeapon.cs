using Engine.Rendering;

namespace Game;

/// <summary>A spent weapon fading out over its remaining destruction time.</summary>
public struct CFadingWeapon
{
    /// <summary>Fade-out time in seconds, the destruction timer when fading started.</summary>
    public float fullDuration;
    public SpriteRenderer[] sprites;
}
