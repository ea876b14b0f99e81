using Microsoft.Xna.Framework;

namespace Engine.Physics;

/// <summary>
/// A contact that began, as seen by one of its two colliders. A plain value: the points are held inline,
/// so a record stays valid after the step that made it.
/// </summary>
public readonly struct Contact2D
{
    private readonly Vector2 m_point0;
    private readonly Vector2 m_point1;

    internal Contact2D(Collider2D collider, RigidBody2D? rigidBody, Collider2D otherCollider, RigidBody2D? otherRigidBody,
        Vector2 normal, Vector2 relativeVelocity, int pointCount, Vector2 point0, Vector2 point1)
    {
        Collider = collider;
        RigidBody = rigidBody;
        OtherCollider = otherCollider;
        OtherRigidBody = otherRigidBody;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        PointCount = pointCount;
        m_point0 = point0;
        m_point1 = point1;
    }

    /// <summary>The collider this record is delivered for.</summary>
    public Collider2D Collider { get; }

    /// <summary>The body <see cref="Collider"/> was attached to; none for a static collider.</summary>
    public RigidBody2D? RigidBody { get; }

    public Collider2D OtherCollider { get; }

    /// <summary>The body <see cref="OtherCollider"/> was attached to; none for a static collider.</summary>
    public RigidBody2D? OtherRigidBody { get; }

    /// <summary>World-space unit normal pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; }

    /// <summary>This body's velocity minus the other body's (a static collider counts as still), before the step resolved the contact.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>Number of contact points, 0 to 2.</summary>
    public int PointCount { get; }

    /// <summary>A contact point in world space.</summary>
    public Vector2 GetPoint(int index) => index switch
    {
        0 when PointCount > 0 => m_point0,
        1 when PointCount > 1 => m_point1,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} point(s)."),
    };
}
