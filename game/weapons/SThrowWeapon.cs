using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Turns each throw into a flying weapon: one from the match's pool at the fighter's weapon point, its entity and
/// one push. It flies through the thrower and the thrower's teammates: blades never hurt one's own side.
/// </summary>
public sealed class SThrowWeapon : IEcsRunSystem
{
    private EcsWorld m_world = null!;
    private SharedRandom m_random = null!;
    private AudioSystem m_audio = null!;
    private MatchStats m_stats = null!;
    private SimulationConfig m_config = null!;
    private LevelSetup m_levelSetup = null!;
    private EcsFilter<CPlayer, OnPerformWeaponThrow> m_throws = null!;
    private EcsFilter<CPlayer> m_fighters = null!;

    public void Run()
    {
        WeaponsConfig weapons = m_config.weapons;
        foreach (EcsEntity player in m_throws)
        {
            ref CPlayer c = ref player.Get<CPlayer>();
            OnPerformWeaponThrow e = player.Get<OnPerformWeaponThrow>();
            WeaponsConfig.WeaponStats? stats = weapons.GetWeaponStats(c.nextWeapon);
            BladedWeapon? template = weapons.GetWeaponPrefab(c.nextWeapon);
            // Both lookups have logged what is missing.
            if (stats == null || template == null) continue;

            Vector3 position = c.playerController.physics.aimingPoint.Position;
            BladedWeapon instance = WeaponPool.For(m_levelSetup.weaponsContainer, template).Get(position, Quaternion.Identity);
            instance.SceneObject.SetActive(true);
            EcsEntity weapon = m_world.NewEntity();
            instance.GetEcsEntityLink().entity = weapon;
            ref CWeapon w = ref weapon.Get<CWeapon>();
            w.bladedWeapon = instance;
            w.hitSomething = false;
            w.damage = stats.damage;
            w.thrower = player;

            RigidBody2D body = instance.GetComponent<RigidBody2D>()!;
            // Fast and thin: swept, so that it cannot pass through a limb between two steps.
            body.ContinuousCollision = true;
            Vector3 point = instance.forceApplicationPoint.Position;
            body.AddForceAtPosition(e.direction * (e.force * stats.maxThrowForce), new Vector2(point.X, point.Y));
            TeamCollisions.PassThroughSide(m_fighters, c.side, instance);
            m_stats.OnThrow(c.id);
            m_audio.Play(SoundSynth.Swish, pitch: m_random.Range(-0.15f, 0.15f));
        }
    }
}
