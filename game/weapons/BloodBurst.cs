using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// A splash of blood: drops leave the object's origin along its forward direction (in the match plane) as it
/// stood when the splash began, fly, fall and fade, while a stain stays on the object and fades slowly.
/// Everything faces the camera, whatever the object's own rotation. A splash set to follow a wound rides on
/// the struck part for a while and is let go (back to its pool) when its life is over.
/// </summary>
public sealed class BloodBurst : Behaviour
{
    public SpriteRenderer[] drops = [];
    /// <summary>Per drop, metres per second: x along the forward direction, y across it.</summary>
    public Vector2[] dropVelocities = [];
    public float dropLifetime = 0.65f;
    public SpriteRenderer? stain;
    public float stainLifetime = 4.5f;

    private float m_age;
    private Vector3 m_origin;
    private Vector2 m_along;
    private Transform? m_wound;
    private Vector3 m_woundPoint;
    private Vector3 m_woundNormal;
    private float m_followSeconds;
    private float m_lifetime;
    private bool m_beginPending;

    /// <summary>
    /// Sets the splash on <paramref name="part"/> at a world point, looking along <paramref name="normal"/>; it
    /// follows the part for <paramref name="followSeconds"/> and is let go after <paramref name="lifetime"/>
    /// (0: never). Called before the splash is switched on.
    /// </summary>
    public void Follow(Transform part, Vector3 point, Vector3 normal, float followSeconds, float lifetime)
    {
        m_wound = part;
        m_woundPoint = part.InverseTransformPoint(point);
        m_woundNormal = part.InverseTransformDirection(normal);
        m_followSeconds = followSeconds;
        m_lifetime = lifetime;
        FollowWound();
    }

    // A splash from the pool starts over; where it stands is read at its first update or late update, once placed.
    protected override void OnEnable()
    {
        m_age = 0f;
        m_beginPending = true;
    }

    protected override void Update()
    {
        if (m_beginPending) Begin();
        m_age += Runtime.Clock.DeltaTime;
        if (m_lifetime > 0f && m_age >= m_lifetime)
        {
            m_lifetime = 0f;
            m_wound = null;
            PooledObject.Release(SceneObject);
            return;
        }
    }

    // After the physics steps: the splash sits where the part has just moved to.
    protected override void LateUpdate()
    {
        if (m_age <= m_followSeconds) FollowWound();
        if (m_beginPending) Begin();
        Place();
    }

    private void Begin()
    {
        m_beginPending = false;
        // Shed drops fly on their own; only the stain moves with the wound.
        m_origin = Transform.Position;
        Vector3 forward = Transform.Forward;
        var along = new Vector2(forward.X, forward.Y);
        m_along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
    }

    private void FollowWound()
    {
        if (m_wound == null || !m_wound.SceneObject.IsAlive()) return;
        Vector3 position = m_wound.TransformPoint(m_woundPoint);
        Transform.Position = position;
        Transform.LookAt(position + m_wound.TransformDirection(m_woundNormal));
    }

    private void Place()
    {
        var across = new Vector2(-m_along.Y, m_along.X);
        Vector2 fall = 0.5f * m_age * m_age * Runtime.Subsystem<PhysicsWorld2D>().Gravity;
        float dropAlpha = 1f - Math.Clamp(m_age / dropLifetime, 0f, 1f);
        // The parts are children of this object: one inversion places them all in its local space.
        Matrix toLocal = Transform.WorldToLocal;
        Quaternion facing = Quaternion.Inverse(Transform.Rotation);
        for (int i = 0; i < drops.Length; i++)
        {
            Vector2 velocity = dropVelocities[i];
            Vector2 offset = (m_along * velocity.X + across * velocity.Y) * m_age + fall;
            FaceCamera(drops[i], Vector3.Transform(m_origin + new Vector3(offset, 0f), toLocal), facing, dropAlpha);
        }
        if (stain != null) FaceCamera(stain, Vector3.Zero, facing, 1f - Math.Clamp(m_age / stainLifetime, 0f, 1f));
    }

    private static void FaceCamera(SpriteRenderer sprite, Vector3 localPosition, Quaternion facing, float alpha)
    {
        sprite.Transform.LocalPosition = localPosition;
        sprite.Transform.LocalRotation = facing;
        sprite.Color = sprite.Color.WithAlpha(alpha);
    }
}
