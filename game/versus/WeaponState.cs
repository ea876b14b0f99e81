namespace Game;

/// <summary>
/// A thrown weapon in a match snapshot. Flying, its pose is in the world; stuck, it is the pose local to the body it
/// is stuck in (<see cref="fighter"/>'s <see cref="body"/>-th body), so it moves with that body.
/// </summary>
public struct WeaponState
{
    /// <summary>Names the weapon from snapshot to snapshot.</summary>
    public ushort id;
    public WeaponType type;
    public bool stuck;
    /// <summary>Stuck only: the fighter's index in the snapshot, and the body's index among its bodies.</summary>
    public int fighter;
    public int body;
    public float x;
    public float y;
    public float angle;
    /// <summary>How far the spent weapon has faded out: 0 opaque, 1 gone.</summary>
    public float fade;
}
