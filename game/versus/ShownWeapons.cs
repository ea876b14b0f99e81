using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On a client, the weapons of the host's snapshots as they are shown: one pooled view per weapon name, not
/// simulated here, mirrored with the stage, faded as the host fades it, put back in its pool once the snapshots no longer hold it.
/// </summary>
public sealed class ShownWeapons
{
    private readonly Dictionary<ushort, (BladedWeapon View, WeaponType Type, SpriteRenderer[] Sprites)> m_views = new();
    private readonly List<ushort> m_gone = new();
    private readonly HashSet<ushort> m_seen = new();

    /// <summary>Starts a pass: every weapon not <see cref="Show"/>n before <see cref="EndPass"/> goes.</summary>
    public void BeginPass() => m_seen.Clear();

    /// <summary>Shows weapon <paramref name="id"/> of <paramref name="type"/> at a world pose of the client's stage, faded out by <paramref name="fade"/> (0 opaque, 1 gone).</summary>
    public void Show(ushort id, WeaponType type, BodyState pose, float fade, bool mirrored, WeaponsConfig weapons, Transform container)
    {
        if (!m_views.TryGetValue(id, out (BladedWeapon View, WeaponType Type, SpriteRenderer[] Sprites) shown) || !shown.View.IsAlive() || shown.Type != type)
        {
            if (shown.View.IsAlive()) PooledObject.Release(shown.View.SceneObject);
            BladedWeapon? template = weapons.GetWeaponPrefab(type);
            if (template == null) return;
            BladedWeapon view = WeaponPool.For(container, template).Get(new Vector3(pose.x, pose.y, 0f), Quaternion.Identity);
            // It stands for no entity here: its link must not take it away.
            view.GetEcsEntityLink().SetAutoDestroy(false);
            foreach (RigidBody2D body in view.GetComponentsInChildren<RigidBody2D>()) body.Simulated = false;
            Vector3 scale = view.Transform.LocalScale;
            view.Transform.LocalScale = scale with { X = mirrored ? -MathF.Abs(scale.X) : MathF.Abs(scale.X) };
            view.SceneObject.SetActive(true);
            shown = (view, type, view.Sprites());
            m_views[id] = shown;
        }
        m_seen.Add(id);
        shown.View.GetComponent<RigidBody2D>()!.Place(new Vector2(pose.x, pose.y), pose.angle);
        foreach (SpriteRenderer sprite in shown.Sprites)
        {
            if (sprite.IsAlive()) sprite.Color = sprite.Color.WithAlpha(1f - fade);
        }
    }

    public void EndPass()
    {
        foreach ((ushort id, (BladedWeapon view, _, _)) in m_views)
        {
            if (m_seen.Contains(id)) continue;
            if (view.IsAlive()) PooledObject.Release(view.SceneObject);
            m_gone.Add(id);
        }
        foreach (ushort id in m_gone) m_views.Remove(id);
        m_gone.Clear();
    }

    public int Count => m_views.Count;
}
