using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The weapons of one template in a match, held in the hand and thrown: each comes back as the template made
/// it (at rest, unpinned, on its own layer, opaque, meeting everything) however it was used.
/// </summary>
public sealed class WeaponPool : GenericObjectPool<BladedWeapon>
{
    private readonly List<SpriteRenderer> m_templateSprites = new();
    private readonly List<SpriteRenderer> m_sprites = new();
    private readonly List<Collider2D> m_colliders = new();
    private readonly List<FixedJoint2D> m_joints = new();

    private WeaponPool(BladedWeapon template) : base(template) => template.SceneObject.GetComponentsInChildren(m_templateSprites, includeInactive: true);

    /// <summary>The pool of <paramref name="template"/> kept on <paramref name="container"/>'s object, made on first use.</summary>
    public static WeaponPool For(Transform container, BladedWeapon template) => OnObject(container.SceneObject, template, static t => new WeaponPool(t));

    /// <summary>An idle weapon at <paramref name="position"/>, still inactive.</summary>
    public BladedWeapon Get(Vector3 position, Quaternion rotation)
    {
        BladedWeapon weapon = Get();
        weapon.Transform.SetPositionAndRotation(position, rotation);
        return weapon;
    }

    public override void ReturnToPool(BladedWeapon weapon)
    {
        base.ReturnToPool(weapon);
        SceneObject view = weapon.SceneObject;
        view.Layer = Prefab.SceneObject.Layer;

        view.GetComponents(m_joints);
        foreach (FixedJoint2D joint in m_joints) joint.Enabled = false;
        m_joints.Clear();

        PhysicsWorld2D physics = Runtime.Subsystem<PhysicsWorld2D>();
        view.GetComponentsInChildren(m_colliders, includeInactive: true);
        foreach (Collider2D collider in m_colliders) physics.ForgetIgnoredCollisions(collider);
        m_colliders.Clear();

        RigidBody2D body = weapon.GetComponent<RigidBody2D>()!;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.ContinuousCollision = Prefab.GetComponent<RigidBody2D>()!.ContinuousCollision;

        view.GetComponentsInChildren(m_sprites, includeInactive: true);
        for (int i = 0; i < m_sprites.Count && i < m_templateSprites.Count; i++) m_sprites[i].Color = m_templateSprites[i].Color;
        m_sprites.Clear();

        EcsEntityLink link = weapon.GetEcsEntityLink();
        link.entity = default;
        link.SetAutoDestroy(true);
    }
}
