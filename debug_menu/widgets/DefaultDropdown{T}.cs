/*
 * Translates between the entry indices of an engine dropdown and typed options. SetRealDropdown
 * attaches it to the component's callbacks and Init supplies the options with a value or getter;
 * Start then builds the entries. From there Update watches the list and the getter, while user
 * choices arrive by index through OnSelectedIndexChanged.
 */
namespace UDM;

/// <summary>
/// A choice among options of any type, fixed or followed from a getter. The entries follow the option list
/// (also when the caller changes that list in place); a value that is not among the options selects the first entry.
/// </summary>
public sealed class DefaultDropdown<T> : IDropdown<T>
{
    private Action<T>? m_onChanged;
    private Func<T, string>? m_namingFunction;
    private DefaultDropdown m_dropdown = null!;
    private T m_value = default!;
    private Func<T>? m_valueGetter;
    private IList<T> m_options = Array.Empty<T>();
    /// <summary>
    /// Copy of the options as last built, which reveals in-place edits; null until Start has built
    /// the entries.
    /// </summary>
    private List<T>? m_cachedOptions;

    public DefaultDropdown<T> SetRealDropdown(DefaultDropdown dropdown)
    {
        m_dropdown = dropdown;
        dropdown.onStart += Start;
        dropdown.onUpdate += Update;
        dropdown.onIndexChanged += OnSelectedIndexChanged;
        return this;
    }

    public DefaultDropdown<T> Init(T value, IList<T> options)
    {
        m_value = value;
        m_options = options;
        return this;
    }

    public DefaultDropdown<T> Init(Func<T> valueGetter, IList<T> options)
    {
        m_valueGetter = valueGetter;
        m_options = options;
        return this;
    }

    public IDropdown<T> CustomNaming(Func<T, string> namingFunction)
    {
        m_namingFunction = namingFunction;
        return this;
    }

    public IDropdown<T> OnValueChanged(Action<T> action)
    {
        m_onChanged = action;
        return this;
    }

    public IDropdown<T> ProvideNewOptions(IList<T> options)
    {
        m_options = options;
        // Before the first build there is nothing to refresh, since Start will read the new list.
        if (m_cachedOptions != null) RebuildAndHandleSelection();
        return this;
    }

    private int SelectedIndex => m_dropdown.dropdown.Value;

    private T CurrentValue => m_valueGetter != null ? m_valueGetter() : m_value;

    private void Start()
    {
        Rebuild(IndexOf(CurrentValue));
        // Adopts the entry actually selected: with options 5 and 7 and value 3, entry 0 is
        // selected and the action receives 5.
        OnSelectedIndexChanged(SelectedIndex);
    }

    private void Update()
    {
        if (OptionsChanged()) RebuildAndHandleSelection();
        if (m_valueGetter == null) return;
        T live = m_valueGetter();
        if (EqualityComparer<T>.Default.Equals(live, m_value)) return;
        m_value = live;
        m_dropdown.dropdown.SetValueWithoutNotify(IndexOf(live));
        m_onChanged?.Invoke(live);
    }

    private void OnSelectedIndexChanged(int newIndex)
    {
        // With an empty list no index is valid, so the value stays as it was.
        if (newIndex < 0 || newIndex >= m_options.Count) return;
        // With a getter, the comparison uses the live source, so choosing what it already holds
        // reports nothing.
        T old = CurrentValue;
        m_value = m_options[newIndex];
        if (!EqualityComparer<T>.Default.Equals(old, m_value)) m_onChanged?.Invoke(m_value);
    }

    private void RebuildAndHandleSelection()
    {
        // Keeps the position, not the value: with B chosen in A, B, C, removing A leaves index 1,
        // which now selects C and reports it.
        Rebuild(SelectedIndex);
        OnSelectedIndexChanged(SelectedIndex);
    }

    private void Rebuild(int index)
    {
        m_cachedOptions = new List<T>(m_options);
        List<string> entries = m_dropdown.dropdown.Options;
        entries.Clear();
        foreach (T option in m_options) entries.Add(m_namingFunction != null ? m_namingFunction(option) : option?.ToString() ?? "");
        if (index < 0 || index >= entries.Count) index = 0;
        m_dropdown.dropdown.SetValueWithoutNotify(index);
    }

    private int IndexOf(T value) => Math.Max(0, m_options.IndexOf(value));

    private bool OptionsChanged() => ListChange.Differs(m_options, m_cachedOptions);
}
