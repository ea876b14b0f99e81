/*
 * Turns a pointer position into a value along the slider's own rectangle and shows that value
 * through the anchors of two optional child rectangles. Press and drag both go through
 * FollowPointer to NormalizedValue, and every change of value or bounds ends in Set, which limits,
 * rounds, stores and reports it. The visuals are not touched there: the base class calls
 * RefreshVisuals from LateUpdate, so they follow later.
 */
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// A horizontal slider between a minimum and a maximum, set by pressing or dragging along its
/// rectangle; optionally whole numbers only. The fill stretches to the value and the handle sits on it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float m_min;
    private float m_max = 1f;
    private float m_value;
    private bool m_wholeNumbers;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public event Action<float>? ValueChanged;

    /// <summary>Setting a bound clamps the value into the new range, reporting it if it moves.</summary>
    public float MinValue
    {
        get => m_min;
        set { m_min = value; Set(m_value, notify: true); }
    }

    public float MaxValue
    {
        get => m_max;
        set { m_max = value; Set(m_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set { m_wholeNumbers = value; Set(m_value, notify: true); }
    }

    public float Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide zero by zero. Reversed bounds work: from 10 to 0, a value of
        // 7.5 gives 0.25.
        get => m_max == m_min ? 0f : (m_value - m_min) / (m_max - m_min);
        set => Value = m_min + (m_max - m_min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // BeginPress turns the threshold back on, so it has to be cleared on each press.
        eventData.UseDragThreshold = false;
        FollowPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData.Position);
    }

    protected override void RefreshVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            // Both anchors meet at n, so the handle moves while its width stays its size delta.
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    private void FollowPointer(Vector2 screenPosition)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(screenPosition, 0f));
        Engine.Core.Rect rect = RectTransform.Rect;
        if (rect.Width <= 0f) return;
        // Local x counts from the pivot: at width 200 and a centred pivot, x = 50 gives (50 + 100)
        // / 200 = 0.75.
        NormalizedValue = (local.X - rect.XMin) / rect.Width;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, which happens here while the
        // bounds are set one by one.
        float low = MathF.Min(m_min, m_max);
        float high = MathF.Max(m_min, m_max);
        float v = Math.Clamp(value, low, high);
        if (m_wholeNumbers) v = MathF.Round(v);
        if (v == m_value) return;
        // Stored before the event, so handlers read the new value.
        m_value = v;
        if (notify) ValueChanged?.Invoke(v);
    }
}
