using Engine.Animation;

namespace Game;

/// <summary>Match-wide tuning: fighters' health and slow motion.</summary>
public sealed class GeneralConfig
{
    // Player
    /// <summary>Full health of every fighter.</summary>
    public float playerHealth = 100f;

    // Slow Motion
    /// <summary>Whether a hit on a fighter starts slow motion.</summary>
    public bool onHitSlowMotionEnabled = true;
    /// <summary>Slow-motion length in seconds after a hit.</summary>
    public float onHitSlowMotionDuration = 1.5f;
    /// <summary>Slow-motion length in seconds when the match is decided.</summary>
    public float deathSlowMotionDuration = 3f;
    /// <summary>Game time scale over the slow-motion time.</summary>
    public AnimationCurve? slowMotionCurve;
}
