using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace UDM;

/// <summary>
/// What the float and integer sliders share: a value kept within [min, max], shown as text, followed from
/// a getter every frame and reported to the change action when the user moves it or when it had to be clamped.
/// </summary>
public abstract class DefaultSlider<T> : Behaviour where T : struct, INumber<T>
{
    private readonly Label m_valueText;
    private readonly Slider m_slider;
    private Action<T>? m_onChanged;
    private T m_min;
    private T m_max;
    private bool m_initialized;
    private T m_previousValue;
    private Func<T>? m_valueGetter;

    protected DefaultSlider(Label valueText, Slider slider, T min, T max)
    {
        m_valueText = valueText;
        m_slider = slider;
        m_min = min;
        m_max = max;
    }

    /// <summary>Bound to the engine slider: the user moved it.</summary>
    public void OnSliderValueChanged(T newValue)
    {
        if (m_initialized) Synchronize(newValue, null);
    }

    protected abstract string FormatValue(T value);

    protected void SetFixedValue(T value) => m_previousValue = value;

    protected void SetValueGetter(Func<T> valueGetter) => m_valueGetter = valueGetter;

    protected void SetChangeAction(Action<T> action) => m_onChanged = action;

    protected void ShowValueText(bool show)
    {
        m_valueText.SceneObject.SetActive(show);
        if (m_initialized) m_valueText.Text = FormatValue(m_previousValue);
    }

    protected void SetRange(T minValue, T maxValue)
    {
        m_min = T.Min(minValue, maxValue);
        m_max = T.Max(minValue, maxValue);
        if (!m_initialized) return;
        // The engine slider reports the value it clamps into the new range; this widget reports its own clamping below.
        m_slider.ValueChanged -= OnEngineSliderChanged;
        ApplyRange();
        m_slider.ValueChanged += OnEngineSliderChanged;
        Synchronize(Clamp(m_previousValue), null);
    }

    protected override void Awake() => m_slider.ValueChanged += OnEngineSliderChanged;

    protected override void Start()
    {
        ApplyRange();
        m_previousValue = Clamp(m_previousValue);
        m_initialized = true;
        m_slider.SetValueWithoutNotify(float.CreateTruncating(m_valueGetter != null ? m_valueGetter() : m_previousValue));
        m_valueText.Text = FormatValue(SliderValue);
    }

    protected override void Update()
    {
        T live = m_valueGetter != null ? m_valueGetter() : SliderValue;
        Synchronize(live, live);
    }

    private T SliderValue => T.CreateTruncating(m_slider.Value);

    private void OnEngineSliderChanged(float value) => OnSliderValueChanged(T.CreateTruncating(value));

    private void ApplyRange()
    {
        m_slider.MinValue = float.CreateTruncating(m_min);
        m_slider.MaxValue = float.CreateTruncating(m_max);
    }

    private T Clamp(T value) => T.Max(m_min, T.Min(m_max, value));

    private void Synchronize(T newValue, T? knownLiveValue)
    {
        T target = Clamp(newValue);
        T live = knownLiveValue ?? (m_valueGetter != null ? m_valueGetter() : m_previousValue);
        if (!Approximately(float.CreateTruncating(live), float.CreateTruncating(target)))
        {
            m_valueText.Text = FormatValue(target);
            m_onChanged?.Invoke(target);
        }
        if (!Approximately(m_slider.Value, float.CreateTruncating(target)))
        {
            m_valueText.Text = FormatValue(target);
            m_slider.SetValueWithoutNotify(float.CreateTruncating(target));
        }
        m_previousValue = target;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
