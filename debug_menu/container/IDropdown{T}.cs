/*
 * Chained configuration of a dropdown that a container has already built.
 */
namespace UDM;

public interface IDropdown<T>
{
    IDropdown<T> ProvideNewOptions(IList<T> options);

    IDropdown<T> CustomNaming(Func<T, string> namingFunction);

    IDropdown<T> OnValueChanged(Action<T> action);
}
