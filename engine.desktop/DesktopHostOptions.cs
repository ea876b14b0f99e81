namespace Engine.Desktop;

/// <summary>How the desktop window runs the game.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>Quit after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Pace the loop to this many frames per second of wall time and advance exactly 1/N s per frame;
    /// null measures each frame's time (at most 0.1 s) and waits for the display's refresh.
    /// </summary>
    public int? Fps { get; init; }

    /// <summary>Write the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>With <see cref="ScreenshotPath"/>: also write every K-th frame, numbered before the extension (s.png → s.000120.png).</summary>
    public int? ScreenshotEvery { get; init; }

    public string Title { get; init; } = "Puppet Duel";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool StartFullScreen { get; init; }

    /// <summary>No sound output at all in this run, whatever the game's own mute says.</summary>
    public bool Silent { get; init; }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first option out of range.</summary>
    public void Validate()
    {
        if (Frames is <= 0) throw new ArgumentException($"Frames must be positive, not {Frames}.");
        if (Fps is <= 0) throw new ArgumentException($"Fps must be positive, not {Fps}.");
        if (ScreenshotEvery is <= 0) throw new ArgumentException($"ScreenshotEvery must be positive, not {ScreenshotEvery}.");
        if (ScreenshotEvery != null && ScreenshotPath == null) throw new ArgumentException("ScreenshotEvery needs a ScreenshotPath.");
        if (Width <= 0 || Height <= 0) throw new ArgumentException($"The window needs a positive size, not {Width}x{Height}.");
    }
}
