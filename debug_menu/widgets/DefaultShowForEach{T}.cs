namespace UDM;

/// <summary>
/// One block per item of a list, with a dropdown choosing which item's block shows (or all of them, with
/// <see cref="ShowEverything"/>). The blocks follow the list: items that leave it lose their block, new
/// items get one, and the blocks keep the list's order.
/// </summary>
public sealed class DefaultShowForEach<T> : IShowForEach<T> where T : notnull
{
    private Action<T>? m_onChanged;
    private Action<IContainer, T> m_sectionConstructor = null!;
    private bool m_showEverything;
    private bool m_withBackground;
    private DefaultContainer m_parentContainer = null!;
    private DefaultContainer m_itemsContainer = null!;
    private IDropdown<T> m_dropdown = null!;
    private readonly Dictionary<T, EmptyContainerIf> m_itemContainers = new();
    private T m_selectedItem = default!;
    private IList<T> m_items = Array.Empty<T>();
    private List<T>? m_cachedItems;
    private readonly List<T> m_removed = new();

    /// <summary>The component whose frame drives this object.</summary>
    public DefaultShowForEach<T> SetVisualElement(CustomCallbacksComponent visual)
    {
        visual.OnUpdate += Update;
        return this;
    }

    public DefaultShowForEach<T> SetContainer(DefaultContainer parentContainer)
    {
        m_parentContainer = parentContainer;
        return this;
    }

    /// <summary>Builds the chooser (shown while not everything is) and every item's block into the parent container.</summary>
    public DefaultShowForEach<T> Init(IList<T> items, Action<IContainer, T> sectionConstructor, bool withBackground)
    {
        m_items = items;
        m_sectionConstructor = sectionConstructor;
        m_withBackground = withBackground;
        m_parentContainer.ShowIf(() => !m_showEverything,
            c => m_dropdown = c.Dropdown(() => m_selectedItem, items).OnValueChanged(OnItemChosen));
        m_itemsContainer = m_parentContainer.WithContent(m_parentContainer.EmptyContainerVertical().content);
        RebuildBlocks();
        return this;
    }

    public IShowForEach<T> ProvideNewOptions(IList<T> options)
    {
        m_items = options;
        m_dropdown.ProvideNewOptions(options);
        if (m_cachedItems != null) RebuildBlocks();
        return this;
    }

    /// <summary>Names the chooser's entries.</summary>
    public IShowForEach<T> CustomNaming(Func<T, string> namingFunction)
    {
        m_dropdown.CustomNaming(namingFunction);
        return this;
    }

    public IShowForEach<T> OnValueChanged(Action<T> action)
    {
        m_onChanged = action;
        return this;
    }

    public IShowForEach<T> ShowEverything(bool everything = true)
    {
        m_showEverything = everything;
        return this;
    }

    private void Update()
    {
        if (ListChange.Differs(m_items, m_cachedItems)) RebuildBlocks();
    }

    private void OnItemChosen(T item)
    {
        m_selectedItem = item;
        m_onChanged?.Invoke(item);
    }

    private void RebuildBlocks()
    {
        m_cachedItems = new List<T>(m_items);

        m_removed.Clear();
        foreach (T item in m_itemContainers.Keys)
        {
            if (!m_items.Contains(item)) m_removed.Add(item);
        }
        foreach (T item in m_removed)
        {
            m_itemContainers.Remove(item, out EmptyContainerIf? block);
            block!.SceneObject.Destroy();
        }

        foreach (T item in m_items)
        {
            if (m_itemContainers.ContainsKey(item)) continue;
            m_itemContainers[item] = m_itemsContainer.ShowIfEx(
                () => m_showEverything || EqualityComparer<T>.Default.Equals(item, m_selectedItem),
                c => BuildItem(c, item));
        }

        // A block about to be destroyed sorts behind these and is gone at the end of the frame.
        for (int i = 0; i < m_items.Count; i++) m_itemContainers[m_items[i]].Transform.SiblingIndex = i;
    }

    private void BuildItem(IContainer container, T item)
    {
        if (m_withBackground) container.WithBackground(framed => m_sectionConstructor(framed, item));
        else m_sectionConstructor(container, item);
    }
}
