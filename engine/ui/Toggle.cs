/*
 * Keeps an on/off value that a click flips and code can set, with or without raising ValueChanged;
 * both ways go through Set, while the check mark is matched to the value in RefreshVisuals.
 */
namespace Engine.UI;

/// <summary>An on/off switch flipped by a click; the check mark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;

    public Graphic? Checkmark { get; set; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !m_isOn;
    }

    protected override void RefreshVisuals()
    {
        if (Checkmark != null && Checkmark.Enabled != m_isOn) Checkmark.Enabled = m_isOn;
    }

    private void Set(bool value, bool notify)
    {
        // Setting the value it already has raises no event, so a listener that writes the same
        // value back cannot loop.
        if (m_isOn == value) return;
        m_isOn = value;
        if (notify) ValueChanged?.Invoke(value);
    }
}
