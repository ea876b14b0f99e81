using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The white procedural shapes the interface tints: a rounded box to slice for panels, buttons and
/// fields, a disc and a ring.
/// </summary>
public static class UiSprites
{
    public const float RoundedBoxBorder = UiStyle.CornerRadius;

    /// <summary>A rounded box whose corner radius equals <see cref="RoundedBoxBorder"/>; slice it by that border.</summary>
    public static Sprite RoundedBox { get; } = SpriteFactory.RoundedBox(64, 64, RoundedBoxBorder);

    public static Sprite Circle { get; } = SpriteFactory.Circle(128);

    /// <summary>A ring a tenth of its diameter thick.</summary>
    public static Sprite Ring { get; } = SpriteFactory.Ring(128, 12.8f);
}
