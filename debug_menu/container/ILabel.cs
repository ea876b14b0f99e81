namespace UDM;

/// <summary>A label made by <see cref="IContainer.Label"/>; nothing to configure after it is made.</summary>
public interface ILabel
{
}
