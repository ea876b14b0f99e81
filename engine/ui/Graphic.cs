using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Something an interface element draws: colour, tint from its selectable, and whether it catches the
/// pointer. Colours are straight (not premultiplied) alpha; canvas-group alpha scales the alpha only.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Settable so that animations can fade or recolour it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (invisible graphics still catch it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour; a selectable sets it from its state.</summary>
    internal Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The {GetType().Name} on '{Name}' needs a RectTransform.");

    protected internal override void Awake()
    {
        if (Transform is not UI.RectTransform) Runtime.Logger.Error($"The {GetType().Name} on '{Name}' is not drawn: its object needs a RectTransform.");
    }

    internal abstract void Emit(List<DrawCommand> overlay, in GraphicEntry entry);

    /// <summary>The colour to draw with: own colour, tint, and the alpha of the groups above.</summary>
    private protected Color FinalColor(Color color, float alpha) => Multiply(Multiply(color, Tint), alpha);

    private protected static bool IsClippedAway(in GraphicEntry entry) => entry.HasClip && (entry.Clip.Width <= 0f || entry.Clip.Height <= 0f);

    private protected static DrawCommand Command(in GraphicEntry entry) => new()
    {
        Color = Color.White,
        SortOrder = entry.SortOrder,
        Clip = entry.HasClip ? entry.Clip : default,
        Uv = new Vector4(0f, 0f, 1f, 1f),
    };

    /// <summary>A quad covering <paramref name="local"/> (in this element's space) with the given texture coordinates.</summary>
    private protected void AddQuad(List<DrawCommand> overlay, in GraphicEntry entry, Rect local, Sprite? sprite, Vector4 uv, Color color)
    {
        if (local.Width <= 0f || local.Height <= 0f) return;
        DrawCommand command = Command(entry);
        command.Kind = DrawKind.Quad;
        command.Transform = QuadToWorld(local, Transform.LocalToWorld);
        command.Sprite = sprite;
        command.Uv = uv;
        command.Color = color;
        overlay.Add(command);
    }

    /// <summary>Scale(width, height) * Translation(x, y) * world, written out: rows scale and shift, no full products.</summary>
    private static Matrix QuadToWorld(Rect local, in Matrix world)
    {
        Matrix m = world;
        m.M11 = world.M11 * local.Width; m.M12 = world.M12 * local.Width; m.M13 = world.M13 * local.Width; m.M14 = world.M14 * local.Width;
        m.M21 = world.M21 * local.Height; m.M22 = world.M22 * local.Height; m.M23 = world.M23 * local.Height; m.M24 = world.M24 * local.Height;
        m.M41 = world.M41 + world.M11 * local.X + world.M21 * local.Y;
        m.M42 = world.M42 + world.M12 * local.X + world.M22 * local.Y;
        m.M43 = world.M43 + world.M13 * local.X + world.M23 * local.Y;
        m.M44 = world.M44 + world.M14 * local.X + world.M24 * local.Y;
        return m;
    }

    internal static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    internal static Color Multiply(Color color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0f, 255f));
}
