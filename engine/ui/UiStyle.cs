using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// The game's one interface look, shared by every screen, the modules' popups and the debug menu: a dark
/// stage with warm stage-light accents, rounded panels and bold button labels. <see cref="UiFactory"/>
/// builds widgets in it.
/// </summary>
public static class UiStyle
{
    // Palette.
    public static readonly Color Backdrop = new(0x14, 0x11, 0x1A);
    public static readonly Color Panel = new(0x23, 0x1E, 0x2C);
    public static readonly Color PanelRaised = new(0x2F, 0x28, 0x3A);
    public static readonly Color Outline = new(0x46, 0x3C, 0x55);
    public static readonly Color Field = new(0x17, 0x14, 0x1E);
    public static readonly Color Accent = new(0xF2, 0x9E, 0x2E);
    public static readonly Color TextOnAccent = new(0x24, 0x16, 0x08);
    public static readonly Color Text = new(0xF4, 0xEC, 0xE1);
    public static readonly Color TextMuted = new(0xA8, 0x9E, 0xB4);
    public static readonly Color Danger = new(0xE0, 0x4F, 0x3C);
    public static readonly Color Success = new(0x6C, 0xC0, 0x5A);
    public static readonly Color Selection = new(0xF2, 0x9E, 0x2E, 0x66);

    // Type sizes, in canvas units.
    public const float TitleSize = 64f;
    public const float BodySize = 30f;
    public const float SmallSize = 24f;

    // Metrics, in canvas units.
    public const float CornerRadius = 18f;
    public const float ControlHeight = 76f;
    public const float Padding = 24f;
    public const float Spacing = 16f;
    public const float CaretWidth = 3f;

    /// <summary>The screen size interface layouts are made for; canvases scale their short side to its short side.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>Sorting order of overlays that open above every screen (dropdown lists, popups).</summary>
    public const int PopupSortingOrder = 1000;
}
