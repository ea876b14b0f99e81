using Engine.Core;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Blood where a blade struck a body part, following the part for as long as it shows.</summary>
public static class WoundEffect
{
    private const float BloodFollowSeconds = 4.9f;
    private const float BloodLifetimeSeconds = 5f;

    /// <summary>One splash per configured on-hit effect, at <paramref name="point"/> on <paramref name="part"/>, facing along <paramref name="normal"/>.</summary>
    public static void Spawn(Logger log, WeaponsConfig weapons, Transform effectsContainer, Transform part, Vector3 point, Vector3 normal)
    {
        foreach (SceneObject template in weapons.onHitBloodEffectPrefabs)
        {
            BloodBurst? burst = template.GetComponent<BloodBurst>();
            if (burst == null)
            {
                log.Error($"On-hit effect '{template.Name}' has no {nameof(BloodBurst)}; it is not shown.");
                continue;
            }
            BloodBurst effect = BloodPool.For(effectsContainer, burst).Get();
            effect.Follow(part, point, normal, BloodFollowSeconds, BloodLifetimeSeconds);
            effect.SceneObject.SetActive(true);
        }
    }
}
