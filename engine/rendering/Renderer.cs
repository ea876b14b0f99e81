using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Base of the world renderers. While enabled it is registered with the runtime's <see cref="RenderSystem"/>,
/// which asks it for its draw commands each frame.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? m_sharedMaterial;
    private Material? m_instance;

    internal int RegistrySlot = -1;

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers; null draws untinted.</summary>
    public Material? SharedMaterial
    {
        get => m_sharedMaterial;
        set
        {
            m_sharedMaterial = value;
            m_instance = null;
        }
    }

    /// <summary>This renderer's own material, made from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (m_instance == null || m_instance.Owner != this) m_instance = new Material(m_instance ?? m_sharedMaterial) { Owner = this };
            return m_instance;
        }
    }

    /// <summary>Adds this renderer's own material instances to <paramref name="results"/>.</summary>
    public void GetMaterials(List<Material> results) => results.Add(Material);

    /// <summary><paramref name="color"/> with the material's colour multiplied in.</summary>
    protected Color Tint(Color color)
    {
        Material? material = m_instance != null ? Material : m_sharedMaterial;
        return material == null ? color : Multiply(color, material.Color);
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Adds this renderer's world commands as seen through <paramref name="camera"/>.</summary>
    internal abstract void Emit(Camera camera, List<DrawCommand> world);

    // A copied renderer still points at its original's material instance: it takes its own as it wakes,
    // before the original can change colour.
    protected internal sealed override void Awake()
    {
        if (m_instance != null && m_instance.Owner != this) _ = Material;
    }

    protected internal sealed override void OnEnable() => Runtime.Subsystem<RenderSystem>().Add(this);

    protected internal sealed override void OnDisable() => Runtime.Subsystem<RenderSystem>().Remove(this);
}
