namespace UDM;

public interface IFloatSlider
{
    IFloatSlider SetValue(float value);

    IFloatSlider ShowValue(bool show = true, int digits = 2);

    IFloatSlider OnValueChanged(Action<float> action);

    /// <summary>The range, whichever order the bounds come in.</summary>
    IFloatSlider MinMax(float minValue, float maxValue);
}
