using Engine.Core;

namespace UDM;

/// <summary>
/// The container builder: makes each widget from its template under <see cref="m_parent"/>, in call order,
/// and hands nested layouts a container of their own. Holds nothing but its three fields; the widgets
/// it made keep working after it is dropped.
/// </summary>
public sealed class DefaultContainer : IContainer
{
    private readonly Transform m_parent;
    private readonly MenuSection m_section;
    private readonly DefaultContainerRegistry m_registry;

    public DefaultContainer(MenuSection section, DefaultContainerRegistry registry)
        : this(section, section.content, registry)
    {
    }

    public DefaultContainer(MenuSection section, Transform content, DefaultContainerRegistry registry)
    {
        m_parent = content;
        m_section = section;
        m_registry = registry;
    }

    public ILabel Label(string text) => Create(m_registry.label).SetText(text);

    public ILabelWithValue<T> LabelValue<T>(string key, T value) =>
        new DefaultLabelWithValue<T>().SetRealLabel(Create(m_registry.labelWithValue)).Init(key, value);

    public ILabelWithValue<T> LabelValue<T>(string key, Func<T> valueGetter) =>
        new DefaultLabelWithValue<T>().SetRealLabel(Create(m_registry.labelWithValue)).Init(key, valueGetter);

    public IFloatSlider FloatSlider(float currentValue) => Create(m_registry.floatSlider).SetValue(currentValue);

    public IFloatSlider FloatSlider(Func<float> valueGetter) => Create(m_registry.floatSlider).SetValue(valueGetter);

    public IIntSlider IntSlider(int currentValue) => Create(m_registry.intSlider).SetValue(currentValue);

    public IIntSlider IntSlider(Func<int> valueGetter) => Create(m_registry.intSlider).SetValue(valueGetter);

    public IButton Button(string title) => Create(m_registry.button).Title(title).SetHideMenuOnClickAction(HideMenu);

    public ICheckBox ToggleButton(string title, bool value) => Create(m_registry.toggleButton).SetTitle(title).SetValue(value);

    public ICheckBox ToggleButton(string title, Func<bool> valueGetter) => Create(m_registry.toggleButton).SetTitle(title).SetValue(valueGetter);

    public ICheckBox CheckBox(string title, bool value) => Create(m_registry.checkBox).SetTitle(title).SetValue(value);

    public ICheckBox CheckBox(string title, Func<bool> valueGetter) => Create(m_registry.checkBox).SetTitle(title).SetValue(valueGetter);

    public IDropdown<T> Dropdown<T>(T value) where T : struct, Enum => Dropdown(value, EnumValues<T>());

    public IDropdown<T> Dropdown<T>(Func<T> valueGetter) where T : struct, Enum => Dropdown(valueGetter, EnumValues<T>());

    public IDropdown<T> Dropdown<T>(T value, IList<T> options) =>
        new DefaultDropdown<T>().SetRealDropdown(Create(m_registry.dropdown)).Init(value, options);

    public IDropdown<T> Dropdown<T>(Func<T> valueGetter, IList<T> options) =>
        new DefaultDropdown<T>().SetRealDropdown(Create(m_registry.dropdown)).Init(valueGetter, options);

    public void Section(ADebugMenu debugMenu) => Section(debugMenu.Name(), debugMenu.Construct, debugMenu);

    public void Section(string name, Action<IContainer> sectionConstructor) => Section(name, sectionConstructor, null);

    /// <summary>
    /// An accordion entry: the section is built now, hidden, under this section's sub-sections, and a toggle
    /// here opens it (closing its open siblings) and follows it when something else opens or closes it.
    /// </summary>
    public void Section(string name, Action<IContainer> sectionConstructor, ADebugMenu? debugMenu)
    {
        MenuSection section = SceneObject.Instantiate(m_registry.debugMenuSection, m_section.subSections);
        section.contentCallbacks.debugMenu = debugMenu;
        sectionConstructor(new DefaultContainer(section, m_registry));
        SceneObject sectionObject = section.SceneObject;
        sectionObject.SetActive(false);

        SceneObject outer = m_section.SceneObject;
        Transform siblings = m_section.subSections;
        DefaultCheckBox toggle = Create(m_registry.toggleButton).SetTitle(name).SetValue(() => sectionObject.ActiveSelf);
        toggle.OnValueChanged(open =>
        {
            if (open)
            {
                for (int i = 0; i < siblings.ChildCount; i++)
                {
                    SceneObject sibling = siblings.GetChild(i).SceneObject;
                    if (sibling != sectionObject) sibling.SetActive(false);
                }
            }
            sectionObject.SetActive(open);
        });
        // Hidden with an enclosing block (not with the whole panel): its section closes with it.
        toggle.onDisable.Add(() =>
        {
            if (outer.ActiveInHierarchy) sectionObject.SetActive(false);
        });
    }

    public IShowForEach<T> ShowForEach<T>(IList<T> values, Action<IContainer, T> sectionConstructor, bool withBackground = true) where T : notnull =>
        new DefaultShowForEach<T>().SetVisualElement(Create(m_registry.customCallbacks)).SetContainer(this).Init(values, sectionConstructor, withBackground);

    public void ShowIf(Func<bool> condition, Action<IContainer> sectionConstructor) => ShowIfEx(condition, sectionConstructor);

    public void Horizontal(Action<IContainer> sectionConstructor) => Nested(m_registry.emptyContainerHorizontal, sectionConstructor);

    public void WithBackground(Action<IContainer> sectionConstructor) => Nested(m_registry.emptyContainerBackground, sectionConstructor);

    public void Separator() => SceneObject.Instantiate(m_registry.separator, m_parent);

    public void HideMenu()
    {
        foreach (DebugMenuController controller in m_parent.SceneObject.Runtime.Scenes.FindAll<DebugMenuController>()) controller.SetDebugMenuShown(false);
    }

    /// <summary>A builder for the same section whose widgets go under <paramref name="content"/>.</summary>
    public DefaultContainer WithContent(Transform content) => new(m_section, content, m_registry);

    /// <summary>An empty column under this container's parent, nothing built into it yet.</summary>
    public EmptyContainer EmptyContainerVertical() => Create(m_registry.emptyContainerVertical);

    /// <summary><see cref="ShowIf"/> that returns the block.</summary>
    public EmptyContainerIf ShowIfEx(Func<bool> condition, Action<IContainer> sectionConstructor)
    {
        EmptyContainerIf block = Create(m_registry.emptyContainerIf);
        block.condition = condition;
        sectionConstructor(WithContent(block.content));
        return block;
    }

    private void Nested(EmptyContainer template, Action<IContainer> sectionConstructor) =>
        sectionConstructor(WithContent(Create(template).content));

    private T Create<T>(T template) where T : Behaviour => SceneObject.Instantiate(template, m_parent);

    /// <summary>Declared values by numeric value (the framework lists negative ones last).</summary>
    private static T[] EnumValues<T>() where T : struct, Enum
    {
        T[] values = Enum.GetValues<T>();
        Array.Sort(values, static (a, b) => Convert.ToDecimal(a).CompareTo(Convert.ToDecimal(b)));
        return values;
    }
}
