using System.CommandLine;
using System.CommandLine.Parsing;

namespace App;

/// <summary>Parses and validates the command line; every bad option is reported in one line.</summary>
public static class AppCommandLine
{
    private static readonly Option<bool> s_headless = new("--headless") { Description = "Run without a window (same loop, 1/60 s per frame)." };
    private static readonly Option<int?> s_frames = Positive(new Option<int?>("--frames") { Description = "Quit after N frames." });
    private static readonly Option<int?> s_fps = Positive(new Option<int?>("--fps") { Description = "Pace to N frames per second and advance exactly 1/N s per frame." });
    private static readonly Option<string?> s_scene = new("--scene") { Description = "First scene instead of LoginScene." };
    private static readonly Option<bool> s_autoplay = new("--autoplay") { Description = "A virtual player operates the local player's controls." };
    private static readonly Option<int?> s_seed = new("--seed") { Description = "Seed of the shared random generator." };
    private static readonly Option<string?> s_dataDir = new("--data-dir") { Description = "Where the store, the log and caches live." };
    private static readonly Option<string?> s_server = new("--server") { Description = "Room service URL instead of the embedded one." };
    private static readonly Option<string?> s_screenshot = new("--screenshot") { Description = "Window mode: write the last frame as PNG before quitting." };
    private static readonly Option<int?> s_screenshotEvery = Positive(new Option<int?>("--screenshot-every") { Description = "With --screenshot: also write a numbered PNG every K frames." });
    private static readonly Option<bool> s_mute = new("--mute") { Description = "No sound." };
    private static readonly Option<string?> s_safeArea = new("--safe-area") { Description = "Simulate a device safe area inset by L,R,B,T pixels." };
    private static readonly Option<bool> s_debugMenu = new("--debug-menu") { Description = "Switch the debug menu on." };
    private static readonly Option<string?> s_report = new("--report") { Description = "Write a JSON summary of the run to FILE at exit." };
    private static readonly Option<string?> s_difficulty = new("--difficulty") { Description = "The bot's level for this run: easy, normal or hard (the stored setting stays)." };

    public static RootCommand CreateCommand() => new("Puppet Duel: a 2D physics arena brawler.")
    {
        s_headless, s_frames, s_fps, s_scene, s_autoplay, s_seed, s_dataDir, s_server,
        s_screenshot, s_screenshotEvery, s_mute, s_safeArea, s_debugMenu, s_report, s_difficulty,
    };

    /// <summary>The options, or null with a one-line <paramref name="error"/>.</summary>
    public static AppOptions? Read(ParseResult result, out string? error)
    {
        error = result.Errors.Count > 0 ? result.Errors[0].Message : null;
        if (error != null) return null;

        string? server = result.GetValue(s_server);
        if (server != null && !(Uri.TryCreate(server, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https"))
        {
            error = $"--server must be an http or https URL, not '{server}'.";
            return null;
        }

        (int, int, int, int)? safeArea = null;
        if (result.GetValue(s_safeArea) is string text)
        {
            safeArea = ParseSafeArea(text, out error);
            if (error != null) return null;
        }

        Game.Difficulty? difficulty = null;
        if (result.GetValue(s_difficulty) is string level)
        {
            difficulty = level switch
            {
                "easy" => Game.Difficulty.Easy,
                "normal" => Game.Difficulty.Normal,
                "hard" => Game.Difficulty.Hard,
                _ => null,
            };
            if (difficulty == null)
            {
                error = $"--difficulty must be easy, normal or hard, not '{level}'.";
                return null;
            }
        }

        var options = new AppOptions
        {
            Headless = result.GetValue(s_headless),
            Frames = result.GetValue(s_frames),
            Fps = result.GetValue(s_fps),
            Scene = result.GetValue(s_scene),
            Autoplay = result.GetValue(s_autoplay),
            Seed = result.GetValue(s_seed),
            DataDir = result.GetValue(s_dataDir),
            Server = server ?? AppOptions.DefaultServer,
            Screenshot = result.GetValue(s_screenshot),
            ScreenshotEvery = result.GetValue(s_screenshotEvery),
            Mute = result.GetValue(s_mute),
            SafeArea = safeArea,
            DebugMenu = result.GetValue(s_debugMenu),
            Report = result.GetValue(s_report),
            Difficulty = difficulty,
        };

        if (options.ScreenshotEvery != null && options.Screenshot == null) error = "--screenshot-every needs --screenshot FILE.";
        else if (options.Screenshot != null && options.Headless) error = "--screenshot needs a window; drop --headless.";
        return error == null ? options : null;
    }

    private static (int, int, int, int)? ParseSafeArea(string text, out string? error)
    {
        string[] parts = text.Split(',');
        var values = new int[4];
        if (parts.Length != 4 || !parts.Select((p, i) => int.TryParse(p.Trim(), out values[i]) && values[i] >= 0).All(ok => ok))
        {
            error = $"--safe-area takes four non-negative pixel counts L,R,B,T, not '{text}'.";
            return null;
        }
        error = null;
        return (values[0], values[1], values[2], values[3]);
    }

    private static Option<int?> Positive(Option<int?> option)
    {
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is int n && n <= 0) r.AddError($"{option.Name} must be a positive number, not {n}.");
        });
        return option;
    }
}
