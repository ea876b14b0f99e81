using Engine.Core;
using Engine.Physics;

namespace Game;

/// <summary>
/// Keeps a fallen fighter's rag-doll where the camera looks: the killing push still throws it, but a part that
/// reaches a side of the stage, or its top, stops moving further out, so the last moment of the match is seen.
/// A standing fighter is left alone.
/// </summary>
public sealed class FallenStaysOnStage : Behaviour
{
    private readonly float m_left;
    private readonly float m_right;
    private readonly float m_top;
    private PlayerController? m_fighter;
    private RigidBody2D[] m_parts = [];

    /// <param name="left">World x the parts stop at on the left.</param>
    /// <param name="right">World x the parts stop at on the right.</param>
    /// <param name="top">World y the parts stop rising at.</param>
    public FallenStaysOnStage(float left, float right, float top)
    {
        m_left = left;
        m_right = right;
        m_top = top;
    }

    protected override void Start()
    {
        m_fighter = GetComponent<PlayerController>();
        m_parts = GetComponentsInChildren<RigidBody2D>().ToArray();
    }

    protected override void FixedUpdate()
    {
        // Standing, the feet and the torso are held by their target joints; fallen, nothing holds the body.
        if (m_fighter == null || m_fighter.physics.bodyTargetJoint.Enabled) return;
        foreach (RigidBody2D part in m_parts)
        {
            if (!part.IsAlive()) continue;
            var position = part.Position;
            var velocity = part.Velocity;
            bool outwards = (position.X < m_left && velocity.X < 0f) || (position.X > m_right && velocity.X > 0f);
            bool rising = position.Y > m_top && velocity.Y > 0f;
            if (!outwards && !rising) continue;
            if (outwards) velocity.X = 0f;
            if (rising) velocity.Y = 0f;
            part.Velocity = velocity;
        }
    }
}
