namespace TestKit;

/// <summary>A private virtual display with openbox managing its windows (full screen needs a manager to grant it).</summary>
public sealed class WindowManagerXServer : PrivateXServer
{
    public WindowManagerXServer()
        : base(withWindowManager: true)
    {
    }
}
