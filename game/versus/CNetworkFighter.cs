using Engine.Physics;

namespace Game;

/// <summary>A fighter of a VERSUS match: its place in the snapshots, the player behind it, its bodies in snapshot order and its strings' pulls.</summary>
public struct CNetworkFighter
{
    public int index;
    /// <summary>The room's actor number of its player; 0 for a bot.</summary>
    public int actor;
    public RigidBody2D[] bodies;
    public TargetJoint2D[] pulls;
}
