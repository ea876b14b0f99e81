namespace App;

/// <summary>What the command line asked for, validated.</summary>
public sealed record AppOptions
{
    public const string DefaultServer = "http://127.0.0.1:5055";

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int? Fps { get; init; }
    public string? Scene { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The virtual player, as the room's master, sets the room to VERSUS.</summary>
    public bool Versus { get; init; }

    /// <summary>With autoplay: the players the room's master waits for before getting ready.</summary>
    public int? Players { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string Server { get; init; } = DefaultServer;
    public string? Screenshot { get; init; }
    public int? ScreenshotEvery { get; init; }
    public bool Mute { get; init; }

    /// <summary>Left, right, bottom and top insets in pixels.</summary>
    public (int Left, int Right, int Bottom, int Top)? SafeArea { get; init; }

    public bool DebugMenu { get; init; }
    public string? Report { get; init; }

    /// <summary>Every log line on the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The bot's level for this run; null keeps the stored one.</summary>
    public Game.Difficulty? Difficulty { get; init; }
}
