/*
 * Drives a key and value line from a plain object. SetRealLabel subscribes to the component's
 * callbacks and Init stores the key with a value or getter. Start writes both texts, and Update
 * rewrites the value when the getter's result changes.
 */
namespace UDM;

/// <summary>Shows a key with a colon and a value, fixed or followed from a getter, in the value's text form or a custom one.</summary>
public sealed class DefaultLabelWithValue<T> : ILabelWithValue<T>
{
    private Func<T, string> m_valueFunction = static value => value?.ToString() ?? "";
    private DefaultLabelWithValue m_label = null!;
    private T m_value = default!;
    private Func<T>? m_valueGetter;
    private string m_key = "?";

    public DefaultLabelWithValue<T> SetRealLabel(DefaultLabelWithValue label)
    {
        m_label = label;
        label.onStart += Start;
        label.onUpdate += Update;
        return this;
    }

    public DefaultLabelWithValue<T> Init(string key, T value)
    {
        m_key = key;
        m_value = value;
        return this;
    }

    public DefaultLabelWithValue<T> Init(string key, Func<T> valueGetter)
    {
        m_key = key;
        m_valueGetter = valueGetter;
        return this;
    }

    public ILabelWithValue<T> CustomNaming(Func<T, string> namingFunction)
    {
        // Does not redraw: once Start has run, the new naming shows only at the next value change.
        m_valueFunction = namingFunction;
        return this;
    }

    private void Start()
    {
        // A key "Level" becomes "Level:", while "Level:" is left alone.
        if (!m_key.EndsWith(':')) m_key += ":";
        m_label.keyText.Text = m_key;
        if (m_valueGetter != null) m_value = m_valueGetter();
        m_label.valueText.Text = m_valueFunction(m_value);
    }

    private void Update()
    {
        if (m_valueGetter == null) return;
        T live = m_valueGetter();
        // For a type without its own equality this compares references, so a list edited in place
        // keeps its old text.
        if (EqualityComparer<T>.Default.Equals(live, m_value)) return;
        m_value = live;
        m_label.valueText.Text = m_valueFunction(live);
    }
}
