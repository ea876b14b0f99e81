namespace UDM;

public interface ILabelWithValue<T>
{
    /// <summary>Shows the value through <paramref name="namingFunction"/> instead of its text form.</summary>
    ILabelWithValue<T> CustomNaming(Func<T, string> namingFunction);
}
