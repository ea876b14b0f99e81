using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// A splash of blood: drops leave the object's origin along its forward direction (in the match plane) as it
/// stood when the splash began, fly, fall and fade, while a stain stays on the object and fades slowly.
/// Everything faces the camera, whatever the object's own rotation.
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

    protected override void Start()
    {
        // Shed drops fly on their own; only the stain moves with the wound.
        m_origin = Transform.Position;
        Vector3 forward = Transform.Forward;
        var along = new Vector2(forward.X, forward.Y);
        m_along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
        Place();
    }

    protected override void Update()
    {
        m_age += Runtime.Clock.DeltaTime;
        Place();
    }

    private void Place()
    {
        var across = new Vector2(-m_along.Y, m_along.X);
        Vector2 fall = 0.5f * m_age * m_age * Runtime.Subsystem<PhysicsWorld2D>().Gravity;
        float dropAlpha = 1f - Math.Clamp(m_age / dropLifetime, 0f, 1f);
        for (int i = 0; i < drops.Length; i++)
        {
            Vector2 velocity = dropVelocities[i];
            Vector2 offset = (m_along * velocity.X + across * velocity.Y) * m_age + fall;
            FaceCamera(drops[i], m_origin + new Vector3(offset, 0f), dropAlpha);
        }
        if (stain != null) FaceCamera(stain, Transform.Position, 1f - Math.Clamp(m_age / stainLifetime, 0f, 1f));
    }

    private static void FaceCamera(SpriteRenderer sprite, Vector3 position, float alpha)
    {
        sprite.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        sprite.Color = sprite.Color.WithAlpha(alpha);
    }
}
