using System.Globalization;
using Engine.UI;

namespace UDM;

/// <summary>A slider for a float in [0, 1] unless told otherwise, its value shown with two decimals.</summary>
public sealed class DefaultFloatSlider : DefaultSlider<float>, IFloatSlider
{
    // Math.Round takes 0 to 15 decimal places.
    private const int MaxDigits = 15;

    private int m_showValueDigits = 2;

    public DefaultFloatSlider(Label valueText, Slider slider)
        : base(valueText, slider, 0f, 1f)
    {
    }

    public IFloatSlider SetValue(float value)
    {
        SetFixedValue(value);
        return this;
    }

    public IFloatSlider SetValue(Func<float> valueGetter)
    {
        SetValueGetter(valueGetter);
        return this;
    }

    public IFloatSlider ShowValue(bool show = true, int digits = 2)
    {
        m_showValueDigits = Math.Clamp(digits, 0, MaxDigits);
        ShowValueText(show);
        return this;
    }

    public IFloatSlider OnValueChanged(Action<float> action)
    {
        SetChangeAction(action);
        return this;
    }

    public IFloatSlider MinMax(float minValue, float maxValue)
    {
        SetRange(minValue, maxValue);
        return this;
    }

    /// <summary>Rounded half to even, in the shortest form that reads back the same (0.125 shows as 0.12, 1 as 1).</summary>
    protected override string FormatValue(float value) =>
        ((float)Math.Round(value, m_showValueDigits, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture);
}
