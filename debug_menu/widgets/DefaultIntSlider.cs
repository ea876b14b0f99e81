/*
 * Specialises DefaultSlider for int. The chained methods pass their argument to the base class and
 * return this slider, and FormatValue supplies the text for a value.
 */
using System.Globalization;
using Engine.UI;

namespace UDM;

/// <summary>A slider for a whole number in [0, 100] unless told otherwise.</summary>
public sealed class DefaultIntSlider : DefaultSlider<int>, IIntSlider
{
    public DefaultIntSlider(Label valueText, Slider slider)
        : base(valueText, slider, 0, 100)
    {
    }

    public IIntSlider SetValue(int value)
    {
        SetFixedValue(value);
        return this;
    }

    /// <summary>
    /// Absent from IIntSlider, so a getter is attached through the concrete type, as the container
    /// does.
    /// </summary>
    public IIntSlider SetValue(Func<int> valueGetter)
    {
        SetValueGetter(valueGetter);
        return this;
    }

    public IIntSlider ShowValue(bool show = true)
    {
        ShowValueText(show);
        return this;
    }

    public IIntSlider OnValueChanged(Action<int> action)
    {
        SetChangeAction(action);
        return this;
    }

    public IIntSlider MinMax(int minValue, int maxValue)
    {
        SetRange(minValue, maxValue);
        return this;
    }

    /// <summary>
    /// Adds no group separators, so 1234 reads 1234; the culture only affects the negative sign.
    /// </summary>
    protected override string FormatValue(int value) => value.ToString(CultureInfo.CurrentCulture);
}
