namespace Engine.Core;

/// <summary>
/// The window as the game sees it: whether it fills the screen, and its size when it does not. The game asks
/// for full screen here and the window host follows; the host reports what the player did (F11, resizing).
/// Without a window nobody reads it.
/// </summary>
public sealed class WindowState : ISubsystem<WindowState>
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinSize = 320;
    public const int MaxSize = 16384;

    private bool m_fullScreen;

    private WindowState()
    {
    }

    public static WindowState Create(Runtime runtime) => new();

    public bool FullScreen
    {
        get => m_fullScreen;
        set
        {
            if (m_fullScreen == value) return;
            m_fullScreen = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The size of the window when it does not fill the screen, in pixels.</summary>
    public int WindowedWidth { get; private set; } = DefaultWidth;

    public int WindowedHeight { get; private set; } = DefaultHeight;

    /// <summary>Raised when full screen or the windowed size changes.</summary>
    public event Action? Changed;

    /// <summary>Keeps a windowed size; sizes no window could have (a damaged store) are ignored.</summary>
    public void SetWindowedSize(int width, int height)
    {
        if (width < MinSize || height < MinSize || width > MaxSize || height > MaxSize) return;
        if (width == WindowedWidth && height == WindowedHeight) return;
        WindowedWidth = width;
        WindowedHeight = height;
        Changed?.Invoke();
    }
}
