namespace UDM;

public interface IButton
{
    IButton OnClick(Action action);

    /// <summary>After its own action, the click closes the debug menu.</summary>
    IButton HideMenuOnClick();
}
