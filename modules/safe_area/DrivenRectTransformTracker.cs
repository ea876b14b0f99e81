using Engine.UI;

namespace VModules.SafeArea;

/// <summary>
/// Records which properties of which rectangles a component drives, so that tools and other code can
/// tell they are not free to edit while the component is active.
/// </summary>
public sealed class DrivenRectTransformTracker
{
    private readonly List<(RectTransform Rect, DrivenTransformProperties Properties)> m_entries = new();

    public void Add(RectTransform rectTransform, DrivenTransformProperties properties) => m_entries.Add((rectTransform, properties));

    public void Clear() => m_entries.Clear();

    /// <summary>Every property of <paramref name="rectTransform"/> registered since the last clear.</summary>
    public DrivenTransformProperties DrivenProperties(RectTransform rectTransform)
    {
        DrivenTransformProperties driven = DrivenTransformProperties.None;
        foreach ((RectTransform rect, DrivenTransformProperties properties) in m_entries)
        {
            if (rect == rectTransform) driven |= properties;
        }
        return driven;
    }
}
