using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Decides what a flying weapon's first contacts mean: a blade contact sticks the weapon where it struck and
/// hurts the fighter it struck; anything else, and any meeting with another weapon, puts it out of play to fade.
/// Every contact pushes the struck body.
/// </summary>
public sealed class SWeaponHits : IEcsRunSystem
{
    private const string CharacterLayer = "Character";
    private const string AttachedWeaponLayer = "AttachedWeapon";

    private Logger m_log = null!;
    private AudioSystem m_audio = null!;
    private PhysicsWorld2D m_physics = null!;
    private MatchStats m_stats = null!;
    private SimulationConfig m_config = null!;
    private LevelSetup m_levelSetup = null!;
    private EcsFilter<CEventQueue<OnContactBegin2D>, CWeapon> m_contacts = null!;
    private EcsFilter<CPlayer, CHealth> m_characters = null!;

    public void Run()
    {
        foreach (EcsEntity weapon in m_contacts)
        {
            List<OnContactBegin2D> events = weapon.Get<CEventQueue<OnContactBegin2D>>().events;
            if (events.Count == 0) continue;
            ref CWeapon w = ref weapon.Get<CWeapon>();
            // Every first contact ends the flight; from here the sweep that kept the weapon from passing
            // through a limb would only cost a time-of-impact search every step while it lies or hangs.
            if (!w.hitSomething) w.bladedWeapon.blade.AttachedRigidBody!.ContinuousCollision = false;
            if (CheckWeaponToWeaponCollisions(events))
            {
                w.hitSomething = true;
                ScheduleWeaponDestruction(weapon);
                continue;
            }
            if (w.hitSomething) continue;

            for (int i = 0; i < events.Count; i++)
            {
                OnContactBegin2D e = events[i];
                ApplyHitImpact(e.otherCollider, FlightDirection(e.collider));
                if (e.collider != w.bladedWeapon.blade) continue;
                Stick(ref w, e.otherCollider);
                w.hitSomething = true;
                DealDamage(e, w.damage, w.thrower);
                MaybeSpawnOnHitEffect(e);
                break;
            }
            if (w.hitSomething) continue;
            // No blade among the first contacts: the weapon bounced off.
            w.hitSomething = true;
            m_stats.OnBounce();
            m_audio.Play(SoundSynth.Clank, volume: 0.7f);
            ScheduleWeaponDestruction(weapon);
        }
    }

    /// <summary>Puts every other weapon met out of play (freeing it if it was stuck); true if any was met.</summary>
    private bool CheckWeaponToWeaponCollisions(List<OnContactBegin2D> events)
    {
        bool met = false;
        for (int i = 0; i < events.Count; i++)
        {
            EcsEntity other = events[i].otherEntity;
            if (!other.Has<CWeapon>()) continue;
            ref CWeapon o = ref other.Get<CWeapon>();
            // Off at once: the joint would hold through this frame's physics steps otherwise. The weapon keeps it.
            if (o.attachment.IsAlive()) o.attachment!.Enabled = false;
            o.attachment = null;
            o.hitSomething = true;
            ScheduleWeaponDestruction(other);
            if (!met) m_audio.Play(SoundSynth.Clank);
            met = true;
        }
        return met;
    }

    private void ScheduleWeaponDestruction(EcsEntity weapon)
    {
        if (!weapon.Has<CDestroyAfter>()) weapon.Get<CDestroyAfter>().timer = m_config.weapons.fadeOutDuration;
    }

    /// <summary>Pins the weapon to the body it struck, or in place in the world for a static collider.</summary>
    private void Stick(ref CWeapon w, Collider2D struck)
    {
        SceneObject view = w.bladedWeapon.SceneObject;
        w.attachment = w.bladedWeapon.Pin(struck.AttachedRigidBody);
        // Fighters stand at different depths: a blade in one is drawn at its depth, not the thrower's.
        if (struck.SceneObject.Layer == m_physics.NameToLayer(CharacterLayer))
        {
            Vector3 at = view.Transform.Position;
            view.Transform.Position = new Vector3(at.X, at.Y, struck.Transform.Position.Z);
        }
        int layer = m_physics.NameToLayer(AttachedWeaponLayer);
        if (layer >= 0) view.Layer = layer;
        else m_log.Error($"Physics layer '{AttachedWeaponLayer}' is not set up; the weapon stuck in '{struck.Name}' keeps its layer.");
    }

    private void DealDamage(in OnContactBegin2D e, int damage, EcsEntity thrower)
    {
        foreach (EcsEntity player in m_characters)
        {
            ref CPlayer c = ref player.Get<CPlayer>();
            if (!c.playerController.ContainsCollider(e.otherCollider)) continue;
            ref CHealth health = ref player.Get<CHealth>();
            health.DealDamage(damage);
            m_stats.OnBladeHit(c.id, thrower.Has<CPlayer>() ? thrower.Get<CPlayer>().id : 0, ThrowLength(e.collider, thrower));
            m_audio.Play(SoundSynth.Thud);
            if (!health.HasPositiveHealth() && !player.Has<CDead>())
            {
                Vector2 direction = FlightDirection(e.collider);
                EnableBodyRagDollOnDeath(c.playerController);
                // The killing blow pushes the struck part a second time.
                ApplyHitImpact(e.otherCollider, direction);
                player.Get<CDead>();
            }
            player.AddEventToQueue(new OnAfterDamageReceived { damage = damage });
        }
    }

    /// <summary>From the thrower's hand to the blade that struck, across the stage (whatever the depths they are drawn at); 0 for a weapon nobody threw.</summary>
    public static float ThrowLength(Collider2D blade, EcsEntity thrower)
    {
        if (!thrower.Has<CPlayer>()) return 0f;
        Vector3 hand = thrower.Get<CPlayer>().playerController.physics.aimingPoint.Position;
        Vector3 struck = blade.Transform.Position;
        return Vector2.Distance(new Vector2(hand.X, hand.Y), new Vector2(struck.X, struck.Y));
    }

    /// <summary>Releases every pull of the fighter and switches its hinge motors off: the body falls as a rag-doll.</summary>
    public static void EnableBodyRagDollOnDeath(PlayerController fighter)
    {
        foreach (TargetJoint2D joint in fighter.GetComponentsInChildren<TargetJoint2D>()) joint.Enabled = false;
        foreach (HingeJoint2D hinge in fighter.GetComponentsInChildren<HingeJoint2D>()) hinge.UseMotor = false;
    }

    /// <summary>Gives the struck body a change of speed along the weapon's flight, whatever its mass.</summary>
    private void ApplyHitImpact(Collider2D struck, Vector2 direction)
    {
        RigidBody2D? body = struck.SceneObject.GetComponent<RigidBody2D>();
        if (body == null) return;
        WeaponsConfig weapons = m_config.weapons;
        float speedChange = struck.SceneObject.Layer == m_physics.NameToLayer(CharacterLayer) ? weapons.onHitImpulseCharacter : weapons.onHitImpulseOther;
        body.AddForce(direction * (speedChange * body.Mass), ForceMode2D.Impulse);
    }

    /// <summary>The unit velocity of the weapon's body (on its own collider's object); zero at rest.</summary>
    private static Vector2 FlightDirection(Collider2D weaponCollider)
    {
        RigidBody2D? body = weaponCollider.SceneObject.GetComponent<RigidBody2D>();
        if (body == null) return Vector2.Zero;
        Vector2 velocity = body.Velocity;
        return velocity.LengthSquared() > 1e-12f ? Vector2.Normalize(velocity) : Vector2.Zero;
    }

    /// <summary>Blood where a blade struck a body part, following the part for as long as it shows.</summary>
    private void MaybeSpawnOnHitEffect(in OnContactBegin2D e)
    {
        Collider2D struck = e.otherCollider;
        if (struck.SceneObject.Layer != m_physics.NameToLayer(CharacterLayer)) return;
        if (e.collision.PointCount == 0) return;

        WoundEffect.Spawn(m_log, m_config.weapons, m_levelSetup.effectsContainer, struck.Transform, new Vector3(e.collision.GetPoint(0), 0f), new Vector3(e.collision.Normal, 0f));
    }
}
