using Engine.UI;

namespace UDM;

/// <summary>A block whose content shows only while its condition holds; hidden, it takes no room in the parent's layout.</summary>
public sealed class EmptyContainerIf : EmptyContainer
{
    public LayoutElement layoutElement = null!;
    public Func<bool>? condition;
    private bool m_isActive = true;

    protected override void Start()
    {
        m_isActive = content.SceneObject.ActiveSelf;
        layoutElement.IgnoreLayout = !m_isActive;
        Update();
    }

    protected override void Update()
    {
        if (condition == null) return;
        bool shown = condition();
        if (shown == m_isActive) return;
        m_isActive = shown;
        content.SceneObject.SetActive(shown);
        layoutElement.IgnoreLayout = !shown;
    }
}
