namespace Game;

/// <summary>One rigid body of a fighter in a match snapshot: world pose and velocities.</summary>
public struct BodyState
{
    public float x;
    public float y;
    /// <summary>Radians.</summary>
    public float angle;
    public float velocityX;
    public float velocityY;
    /// <summary>Radians per second.</summary>
    public float angularVelocity;
}
