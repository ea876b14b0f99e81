using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace UDM;

/// <summary>
/// The debug panel: a button opens and closes it; it lists one toggle per debug menu, sorted by name,
/// each unfolding that menu's section. The whole panel is built once, when the controller is created,
/// and starts closed.
/// </summary>
public sealed class DebugMenuController : Behaviour
{
    private readonly RectTransform m_container;
    private readonly DefaultContainerRegistry m_registry;
    private readonly RectTransform m_debugButton;
    private readonly RectTransform? m_background;
    private readonly IReadOnlyList<Func<ADebugMenu>> m_menuTable;
    private SceneObject m_selectionSection = null!;
    private readonly List<ADebugMenu> m_menus = new();

    /// <param name="container">Where the panel is created.</param>
    /// <param name="registry">The widget and section templates.</param>
    /// <param name="debugButton">The on-screen button; its click is bound to <see cref="OnDebugButtonPressed"/> by whoever builds it.</param>
    /// <param name="background">Optional full-screen background behind the panel; tapping it closes the panel.</param>
    /// <param name="menuTable">The debug menus to list, one factory per menu class (<see cref="DebugMenuTable.Menus"/>).</param>
    public DebugMenuController(RectTransform container, DefaultContainerRegistry registry, RectTransform debugButton, RectTransform? background,
        IReadOnlyList<Func<ADebugMenu>> menuTable)
    {
        m_container = container;
        m_registry = registry;
        m_debugButton = debugButton;
        m_background = background;
        m_menuTable = menuTable;
    }

    /// <summary>The menus in the order their toggles are listed.</summary>
    public IReadOnlyList<ADebugMenu> Menus => m_menus;

    public void OnDebugButtonPressed() => SetDebugMenuShown(!IsDebugMenuShown());

    public void SetDebugMenuShown(bool shown)
    {
        m_selectionSection.SetActive(shown);
        m_background?.SceneObject.SetActive(shown);
    }

    public bool IsDebugMenuShown() => m_selectionSection.ActiveSelf;

    public SceneObject DebugButton() => m_debugButton.SceneObject;

    /// <summary>Moves the debug button's anchors and pivot vertically (0 bottom, 1 top), keeping them horizontally.</summary>
    public void SetDebugButtonVerticalAnchor(float value)
    {
        Vector2 min = m_debugButton.AnchorMin;
        Vector2 max = m_debugButton.AnchorMax;
        Vector2 pivot = m_debugButton.Pivot;
        m_debugButton.SetAnchors(new Vector2(min.X, value), new Vector2(max.X, value), new Vector2(pivot.X, value));
    }

    protected override void Awake()
    {
        foreach (Func<ADebugMenu> create in m_menuTable) m_menus.Add(create());
        m_menus.Sort(static (a, b) => string.CompareOrdinal(a.Name(), b.Name()));

        MenuSection root = SceneObject.Instantiate(m_registry.debugMenuSection, m_container);
        var container = new DefaultContainer(root, m_registry);
        foreach (ADebugMenu menu in m_menus) container.Section(menu);

        if (m_background != null) m_background.SceneObject.GetOrAddComponent<Button>().Clicked += () => SetDebugMenuShown(false);
        m_selectionSection = root.SceneObject;
        // Closed at first; a background left showing would swallow every tap on the game.
        SetDebugMenuShown(false);
    }
}
