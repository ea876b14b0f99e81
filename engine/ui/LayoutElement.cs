using Engine.Core;

namespace Engine.UI;

/// <summary>What a layout group should make of this element: a preferred size, or nothing at all.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The parent's layout group passes over this element (it takes no room).</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Negative: not set (the element's content or current size counts).</summary>
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}
