using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// A colour multiplied into everything a renderer draws. One material can be shared by many renderers;
/// <see cref="Renderer.Material"/> gives a renderer an instance of its own, so a flash tints one fighter only.
/// </summary>
public sealed class Material
{
    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/> (white when none) under the same name.</summary>
    public Material(Material? source)
        : this(source?.Color ?? Color.White, source?.Name ?? "Material")
    {
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>The renderer this instance was made for; null for a shared material.</summary>
    internal Renderer? Owner { get; init; }

    public override string ToString() => Name;
}
