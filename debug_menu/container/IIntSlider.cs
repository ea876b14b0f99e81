namespace UDM;

public interface IIntSlider
{
    IIntSlider SetValue(int value);

    IIntSlider ShowValue(bool show = true);

    IIntSlider OnValueChanged(Action<int> action);

    /// <summary>The range, whichever order the bounds come in.</summary>
    IIntSlider MinMax(int minValue, int maxValue);
}
