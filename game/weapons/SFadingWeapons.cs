using Engine.Animation;
using Engine.Core;
using Engine.Ecs;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Fades out spent weapons over their destruction timer, along the configured opacity curve. A weapon that
/// has left the stage is spent too: it goes at once, unfaded.
/// </summary>
public sealed class SFadingWeapons : IEcsRunSystem
{
    /// <summary>World y below which a weapon has left the stage: far under the floor and out of view.</summary>
    public const float StageBottom = -10f;

    private SimulationConfig m_config = null!;
    private EcsFilter<CWeapon>.Exclude<CDestroyAfter> m_inPlay = null!;
    private EcsFilter<CWeapon, CDestroyAfter, CViewObject>.Exclude<CFadingWeapon> m_toSetUp = null!;
    private EcsFilter<CWeapon, CDestroyAfter, CViewObject, CFadingWeapon> m_fading = null!;

    public void Run()
    {
        // A weapon thrown past the end of the floor meets nothing and would fall for ever. A spent timer is
        // never faded, and the destruction systems end it, with its scene object, later in this pass.
        foreach (EcsEntity weapon in m_inPlay)
        {
            BladedWeapon view = weapon.Get<CWeapon>().bladedWeapon;
            if (view.IsAlive() && view.Transform.Position.Y < StageBottom) weapon.Get<CDestroyAfter>().timer = 0f;
        }

        foreach (EcsEntity weapon in m_toSetUp)
        {
            float timer = weapon.Get<CDestroyAfter>().timer;
            // A timer that has already run out leaves nothing to fade over.
            if (timer <= 0f) continue;
            ref CFadingWeapon fading = ref weapon.Get<CFadingWeapon>();
            fading.fullDuration = timer;
            fading.sprites = weapon.Get<CWeapon>().bladedWeapon is { } bladed && bladed.IsAlive() ? bladed.Sprites() : [];
        }

        AnimationCurve? curve = m_config.weapons.fadeOutCurve;
        if (curve == null) return;
        foreach (EcsEntity weapon in m_fading)
        {
            ref CFadingWeapon fading = ref weapon.Get<CFadingWeapon>();
            float remaining = Math.Clamp(weapon.Get<CDestroyAfter>().timer / fading.fullDuration, 0f, 1f);
            float alpha = curve.Evaluate(1f - remaining);
            foreach (SpriteRenderer sprite in fading.sprites)
            {
                if (sprite.IsAlive()) sprite.Color = sprite.Color.WithAlpha(alpha);
            }
        }
    }
}
