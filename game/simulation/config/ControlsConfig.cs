namespace Game;

/// <summary>Tuning of the fighters' arms and marionette pulls.</summary>
public sealed class ControlsConfig
{
    // Throwing/Aiming
    /// <summary>Motor speed of the throwing arm's joints, degrees per second.</summary>
    public float throwAimingArmSpeed = 50f;

    // Marionette
    /// <summary>Angular speed of the idle body sway, radians per second.</summary>
    public float randomMovementSpeed = 2f;
    /// <summary>Radius of the idle body sway.</summary>
    public float randomMovement = 0.1f;
    /// <summary>World y at which the torso is held.</summary>
    public float bodyBaseVerticalLevel = 1.9f;
    /// <summary>World y at which the feet are placed.</summary>
    public float feetBaseVerticalLevel = -0.3f;
    /// <summary>Half the distance between the feet at rest, and half a step.</summary>
    public float feetOffset = 0.33f;

    // Moving
    public float movingPerSecond = 1.5f;
    /// <summary>How far the standing point may leave the span of the feet before a step is made.</summary>
    public float movingStartThreshold = 0f;
}
