using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the plane of its transform (local x and y), sized by the sprite's world size
/// and placed by its pivot, with the full 3D transform: it tilts, turns and lies flat with its object.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint, straight alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite about its pivot along local x.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite about its pivot along local y.</summary>
    public bool FlipY { get; set; }

    /// <summary>Maps the unit square (0, 0)-(1, 1), v up, onto the sprite's quad in world space.</summary>
    public Matrix QuadToWorld()
    {
        Sprite sprite = Sprite ?? throw new InvalidOperationException($"The sprite renderer on '{Name}' has no sprite.");
        Vector2 size = sprite.WorldSize;
        Vector2 pivot = sprite.Pivot;
        return Matrix.CreateTranslation(-pivot.X, -pivot.Y, 0f)
            * Matrix.CreateScale(FlipX ? -size.X : size.X, FlipY ? -size.Y : size.Y, 1f)
            * Transform.LocalToWorld;
    }

    internal override void Emit(Camera camera, List<DrawCommand> world)
    {
        if (Sprite == null) return;
        Color color = Tint(Color);
        if (color.A == 0) return;
        world.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Transform = QuadToWorld(),
            Sprite = Sprite,
            Uv = DrawCommand.WholeSprite,
            Color = color,
            SortLayer = SortingLayer,
            SortOrder = SortingOrder,
        });
    }
}
