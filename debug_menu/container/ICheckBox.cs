/*
 * Configures a switch that a container has already made.
 */
namespace UDM;

public interface ICheckBox
{
    /// <summary>
    /// Replaces any earlier action; getter changes run it too.
    /// </summary>
    ICheckBox OnValueChanged(Action<bool> action);
}
