namespace UDM;

/// <summary>
/// What a debug menu builds its section with: each call places a widget after the ones before it and
/// returns it for further configuration. A getter is read every frame and the widget follows it.
/// Calls that take a constructor open a nested layout and fill it at once.
/// </summary>
public interface IContainer
{
    ILabel Label(string text);

    ILabelWithValue<T> LabelValue<T>(string key, T value);

    ILabelWithValue<T> LabelValue<T>(string key, Func<T> valueGetter);

    IFloatSlider FloatSlider(float currentValue);

    IFloatSlider FloatSlider(Func<float> valueGetter);

    IIntSlider IntSlider(int currentValue);

    IIntSlider IntSlider(Func<int> valueGetter);

    IButton Button(string title);

    ICheckBox ToggleButton(string title, bool value);

    ICheckBox ToggleButton(string title, Func<bool> valueGetter);

    ICheckBox CheckBox(string title, bool value);

    ICheckBox CheckBox(string title, Func<bool> valueGetter);

    /// <summary>A choice among every declared value of the enumeration, in ascending order of value.</summary>
    IDropdown<T> Dropdown<T>(T value) where T : struct, Enum;

    IDropdown<T> Dropdown<T>(Func<T> valueGetter) where T : struct, Enum;

    IDropdown<T> Dropdown<T>(T value, IList<T> options);

    IDropdown<T> Dropdown<T>(Func<T> valueGetter, IList<T> options);

    /// <summary>A toggle titled with the menu's name that unfolds the menu's section.</summary>
    void Section(ADebugMenu debugMenu);

    void Section(string name, Action<IContainer> sectionConstructor);

    /// <summary>One block per value, with a chooser of the value whose block shows.</summary>
    IShowForEach<T> ShowForEach<T>(IList<T> values, Action<IContainer, T> sectionConstructor, bool withBackground = true) where T : notnull;

    /// <summary>A block shown only while <paramref name="condition"/> holds.</summary>
    void ShowIf(Func<bool> condition, Action<IContainer> sectionConstructor);

    /// <summary>A row whose widgets stand side by side.</summary>
    void Horizontal(Action<IContainer> sectionConstructor);

    /// <summary>A framed block.</summary>
    void WithBackground(Action<IContainer> sectionConstructor);

    void Separator();

    /// <summary>Closes the panel of every debug menu in the loaded scenes.</summary>
    void HideMenu();
}
