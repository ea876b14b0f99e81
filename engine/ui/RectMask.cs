using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle (the screen-aligned bounds of it), for scroll areas;
/// the pointer does not hit what is clipped away. Nested masks intersect.
/// </summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The mask on '{Name}' needs a RectTransform.");
}
