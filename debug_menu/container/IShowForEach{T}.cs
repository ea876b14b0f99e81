namespace UDM;

public interface IShowForEach<T>
{
    IShowForEach<T> ProvideNewOptions(IList<T> options);

    /// <summary>Names the items in the chooser.</summary>
    IShowForEach<T> CustomNaming(Func<T, string> namingFunction);

    /// <summary>Called with the item chosen in the chooser.</summary>
    IShowForEach<T> OnValueChanged(Action<T> action);

    /// <summary>Shows every item's block and hides the chooser.</summary>
    IShowForEach<T> ShowEverything(bool everything = true);
}
