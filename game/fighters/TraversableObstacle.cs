using Engine.Core;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// A movable prop that fighters and weapons pass through: its own colliders become triggers when it starts,
/// and every body that enters one pushes the prop with (a share of) its momentum, keeping its own speed.
/// </summary>
public sealed class TraversableObstacle : Behaviour, ITriggerEnter2DHandler
{
    private float m_impulseMultiplier = 1f;
    private RigidBody2D? m_body;
    private Collider2D[] m_colliders = [];

    /// <summary>Share of the entering body's momentum passed on to the obstacle.</summary>
    public float ImpulseMultiplier
    {
        get => m_impulseMultiplier;
        set => m_impulseMultiplier = value;
    }

    protected override void Start()
    {
        m_body = GetComponent<RigidBody2D>();
        // Only the obstacle's own object: colliders of children (and any added later) keep colliding.
        m_colliders = SceneObject.GetComponents<Collider2D>().ToArray();
        foreach (Collider2D collider in m_colliders) collider.IsTrigger = true;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (m_body == null) return;
        RigidBody2D? entering = other.GetComponent<RigidBody2D>();
        if (entering == null) return;
        Vector2 impulse = m_impulseMultiplier * entering.Mass * entering.Velocity;
        Vector3 position = Transform.Position;
        Vector2 point = other.ClosestPoint(new Vector2(position.X, position.Y));
        m_body.AddForceAtPosition(impulse, point, ForceMode2D.Impulse);
    }
}
