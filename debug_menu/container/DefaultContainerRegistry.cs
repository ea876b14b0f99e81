/*
 * Holds the templates that DefaultContainer instantiates, one copy per widget or section. The
 * container configures the copies, so the templates stay unchanged between calls. Every field is
 * required, so an object initializer must set them all.
 */
using Engine.Core;

namespace UDM;

/// <summary>The templates the container builder makes widgets and sections from.</summary>
public sealed class DefaultContainerRegistry
{
    public required DefaultButton button;
    public required DefaultCheckBox checkBox;
    /// <summary>
    /// Same component as checkBox, but used for toggle buttons and section headers.
    /// </summary>
    public required DefaultCheckBox toggleButton;
    public required DefaultFloatSlider floatSlider;
    public required DefaultIntSlider intSlider;
    public required DefaultLabel label;
    public required DefaultLabelWithValue labelWithValue;
    public required DefaultDropdown dropdown;
    public required SceneObject separator;
    public required EmptyContainerIf emptyContainerIf;
    public required EmptyContainer emptyContainerBackground;
    public required EmptyContainer emptyContainerHorizontal;
    public required EmptyContainer emptyContainerVertical;
    public required CustomCallbacksComponent customCallbacks;
    public required MenuSection debugMenuSection;
}
