using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Lets a screen place its pieces for the room it has: <see cref="Arrange"/> runs with the element's size, in
/// canvas units, when it is enabled or given and again whenever that size changes (a resize, a turned screen, a new
/// safe area), on the frame of the change and before it is drawn.
/// </summary>
public sealed class AdaptiveLayout : Behaviour
{
    private Vector2 m_arrangedFor = new(-1f, -1f);
    private Action<Vector2>? m_arrange;

    /// <summary>Places the pieces for a size; runs at once when set on an enabled layout.</summary>
    public Action<Vector2>? Arrange
    {
        get => m_arrange;
        set
        {
            m_arrange = value;
            if (IsActiveAndEnabled) Refresh();
        }
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The adaptive layout on '{Name}' needs a RectTransform.");

    /// <summary>Arranges now, whatever the size was last time.</summary>
    public void Refresh()
    {
        m_arrangedFor = new Vector2(-1f, -1f);
        ArrangeIfResized();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void LateUpdate() => ArrangeIfResized();

    private void ArrangeIfResized()
    {
        Vector2 size = RectTransform.Rect.Size;
        if (size == m_arrangedFor || m_arrange == null) return;
        m_arrangedFor = size;
        m_arrange(size);
    }
}
