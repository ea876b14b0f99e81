/*
 * Keeps an engine toggle and a stored value in step. Awake subscribes to the toggle, Start shows
 * the initial value, and Update then polls the getter if there is one. User flips arrive through
 * OnToggleValueChanged, and both routes end in the same change action.
 */
using Engine.Core;
using Engine.UI;

namespace UDM;

/// <summary>A titled on/off switch (a check box, or on another template a toggle button) following an optional getter.</summary>
public sealed class DefaultCheckBox : Behaviour, ICheckBox
{
    private readonly Label m_title;
    private readonly Toggle m_toggle;
    private Action<bool>? m_onChanged;
    private Func<bool>? m_valueGetter;
    private bool m_value;

    /// <summary>Run whenever the component is disabled.</summary>
    public readonly List<Action> onDisable = new();

    public DefaultCheckBox(Label title, Toggle toggle)
    {
        m_title = title;
        m_toggle = toggle;
    }

    public DefaultCheckBox SetValue(bool value)
    {
        m_value = value;
        return this;
    }

    public DefaultCheckBox SetValue(Func<bool> valueGetter)
    {
        m_valueGetter = valueGetter;
        return this;
    }

    public DefaultCheckBox SetTitle(string title)
    {
        m_title.Text = title;
        return this;
    }

    public ICheckBox OnValueChanged(Action<bool> action)
    {
        m_onChanged = action;
        return this;
    }

    /// <summary>Bound to the engine toggle: the user flipped it.</summary>
    public void OnToggleValueChanged(bool newValue)
    {
        // If the action leaves the getter's source unchanged, the next Update sees a difference:
        // with a getter stuck at false, a flip to true runs the action with true, then reverts the
        // toggle and runs it with false.
        m_value = newValue;
        m_onChanged?.Invoke(newValue);
    }

    protected override void Awake() => m_toggle.ValueChanged += OnToggleValueChanged;

    protected override void Start()
    {
        if (m_valueGetter != null) m_value = m_valueGetter();
        // Showing the initial value must not count as a user flip, so the change action stays
        // silent here.
        m_toggle.SetIsOnWithoutNotify(m_value);
    }

    protected override void Update()
    {
        if (m_valueGetter == null) return;
        bool live = m_valueGetter();
        if (live == m_value) return;
        m_value = live;
        m_toggle.SetIsOnWithoutNotify(live);
        m_onChanged?.Invoke(live);
    }

    protected override void OnDisable()
    {
        foreach (Action action in onDisable) action();
    }
}
