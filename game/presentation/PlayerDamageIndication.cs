using Engine.Animation;
using Engine.Core;
using Engine.Ecs;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// Flashes a fighter's materials towards a damage colour whenever the fighter loses health. Overlapping
/// flashes show the strongest of them; healing never flashes, and neither does the first frame, which only
/// takes the starting health.
/// </summary>
public sealed class PlayerDamageIndication : Behaviour
{
    private const float MinHealthChange = 0.0001f;

    private EcsEntityLink? m_ecsEntityLink;
    private readonly AnimationCurve m_damagedColorImpact;
    private readonly float m_damagedColorDuration;
    private readonly Color m_damagedColor;
    private readonly List<Material> m_materialsBuffer = new();
    private readonly Dictionary<Material, Color> m_originalColors = new();
    private readonly List<float> m_timesLeft = new();
    // Scratch for the renderers below the object, so a recolouring allocates nothing.
    private readonly List<Renderer> m_renderersBuffer = new();
    private float m_previousHealth;

    /// <param name="ecsEntityLink">
    /// Link to the fighter's player entity; null takes the link on this object once the match has made one (a link
    /// made earlier, before its entity, would remove the fighter as soon as it saw no live entity).
    /// </param>
    /// <param name="damagedColorImpact">Strength of the flash over one flash (0 = own colour, 1 = damage colour); needs a key.</param>
    public PlayerDamageIndication(EcsEntityLink? ecsEntityLink, AnimationCurve damagedColorImpact, float damagedColorDuration, Color damagedColor)
    {
        m_ecsEntityLink = ecsEntityLink;
        m_damagedColorImpact = damagedColorImpact;
        m_damagedColorDuration = damagedColorDuration;
        m_damagedColor = damagedColor;
    }

    /// <summary>Flashes still running.</summary>
    public int RunningFlashes => m_timesLeft.Count;

    protected override void Start()
    {
        SceneObject.GetComponentsInChildren(m_renderersBuffer);
        foreach (Renderer renderer in m_renderersBuffer)
        {
            m_materialsBuffer.Clear();
            renderer.GetMaterials(m_materialsBuffer);
            foreach (Material material in m_materialsBuffer) m_originalColors[material] = material.Color;
        }
        m_renderersBuffer.Clear();
        m_materialsBuffer.Clear();
    }

    protected override void Update()
    {
        int running = m_timesLeft.Count;
        float deltaTime = Runtime.Clock.DeltaTime;
        for (int i = m_timesLeft.Count - 1; i >= 0; i--)
        {
            float left = m_timesLeft[i] - deltaTime;
            if (left <= 0f) m_timesLeft.RemoveAt(i);
            else m_timesLeft[i] = left;
        }

        m_ecsEntityLink ??= GetComponent<EcsEntityLink>();
        if (m_ecsEntityLink.IsAlive())
        {
            EcsEntity entity = m_ecsEntityLink!.entity;
            if (entity.IsAlive && entity.Has<CHealth>()) See(entity.Get<CHealth>().current);
        }

        // Forced while flashes ran at the frame's start: the frame in which the last one ends puts the own colours back.
        Recolor(force: running > 0);
    }

    protected override void OnDisable()
    {
        m_timesLeft.Clear();
        foreach ((Material material, Color own) in m_originalColors) material.Color = own;
    }

    private void See(float current)
    {
        if (current > m_previousHealth) m_previousHealth = current;
        if (MathF.Abs(m_previousHealth - current) < MinHealthChange) return;
        m_timesLeft.Add(m_damagedColorDuration);
        m_previousHealth = current;
    }

    private void Recolor(bool force)
    {
        if (m_timesLeft.Count == 0 && !force) return;
        float blend = 0f;
        for (int i = 0; i < m_timesLeft.Count; i++)
        {
            float sinceStart = m_damagedColorDuration - m_timesLeft[i];
            float value = m_damagedColorImpact.EvaluateCustom(sinceStart, m_damagedColorDuration);
            if (i == 0 || value > blend) blend = value;
        }
        blend = Math.Clamp(blend, 0f, 1f);

        SceneObject.GetComponentsInChildren(m_renderersBuffer);
        foreach (Renderer renderer in m_renderersBuffer)
        {
            m_materialsBuffer.Clear();
            renderer.GetMaterials(m_materialsBuffer);
            foreach (Material material in m_materialsBuffer)
            {
                // Only materials whose own colour was taken before any flash.
                if (m_originalColors.TryGetValue(material, out Color own)) material.Color = Color.Lerp(own, m_damagedColor, blend);
            }
        }
        m_renderersBuffer.Clear();
        m_materialsBuffer.Clear();
    }
}
