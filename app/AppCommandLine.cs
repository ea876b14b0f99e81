/*
 * Turns the arguments into a checked AppOptions in two stages. The static option fields carry
 * custom parsers that judge one value each while the command is parsed, adding errors to the parse
 * result instead of throwing. CreateCommand registers the options from s_options on a root
 * command; the caller parses with it and hands the result to Read. Read stops at a recorded error,
 * then makes the checks left to it: the URL, the safe area and the options that need or exclude
 * one another. It returns either options or an error text, never both.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App;

/// <summary>Parses and validates the command line; every bad option is reported in one line that names it and its value.</summary>
public static class AppCommandLine
{
    /// <summary>Beyond this a paced loop only spins; a typo such as 6000 for 60 is caught instead.</summary>
    public const int MaxFps = 1000;

    private static readonly Option<bool> s_headless = new("--headless") { Description = "Run without a window (same loop, 1/60 s per frame)." };
    private static readonly Option<int?> s_frames = Number("--frames", "Quit after N frames.", 1, int.MaxValue);
    private static readonly Option<int?> s_fps = Number("--fps", $"Pace to N frames per second (1 to {MaxFps}) and advance exactly 1/N s per frame.", 1, MaxFps);
    private static readonly Option<string?> s_scene = Text("--scene", "NAME", "First scene instead of LoginScene.");
    private static readonly Option<bool> s_autoplay = new("--autoplay") { Description = "A virtual player operates the local player's controls." };
    private static readonly Option<bool> s_versus = new("--versus") { Description = "With --autoplay: as the room's master, the virtual player sets the room to VERSUS." };
    private static readonly Option<int?> s_players = Number("--players", $"With --autoplay: as the room's master, the virtual player waits for N players in the room (2 to {Game.NetworkManager.MaxPlayers}) before getting ready.", 2, Game.NetworkManager.MaxPlayers);
    /// <summary>
    /// The full int range leaves nothing out of bounds, so negative seeds pass and only text that
    /// is not an int is refused.
    /// </summary>
    private static readonly Option<int?> s_seed = Number("--seed", "Seed of the shared random generator (runs are deterministic for a seed).", int.MinValue, int.MaxValue);
    private static readonly Option<string?> s_dataDir = Text("--data-dir", "DIR", "Where the store, the log and caches live.");
    private static readonly Option<string?> s_server = Text("--server", "URL", "Room service (http or https) instead of the embedded one.");
    private static readonly Option<string?> s_screenshot = Text("--screenshot", "FILE", "Window mode: write the last frame as PNG before quitting.");
    private static readonly Option<int?> s_screenshotEvery = Number("--screenshot-every", "With --screenshot: also write a numbered PNG every N frames.", 1, int.MaxValue);
    private static readonly Option<bool> s_mute = new("--mute") { Description = "No sound in this run, whatever the settings say." };
    private static readonly Option<string?> s_safeArea = Text("--safe-area", "L,R,B,T", "Simulate a device safe area inset by these pixels from the left, right, bottom and top.");
    private static readonly Option<bool> s_debugMenu = new("--debug-menu") { Description = "Switch the debug menu on." };
    private static readonly Option<string?> s_report = Text("--report", "FILE", "Write a JSON summary of the run at exit.");
    private static readonly Option<bool> s_verbose = new("--verbose") { Description = "Print every log line to the terminal, not only warnings and errors." };
    private static readonly Option<Game.Difficulty?> s_difficulty = new("--difficulty")
    {
        Description = "The bot's level for this run: easy, normal or hard (the stored setting stays).",
        HelpName = "LEVEL",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            // Value has already recorded the error when it returns null, so nothing is added here.
            if (Value(r, "--difficulty") is not string text) return null;
            // The match is exact and case-sensitive: "easy" passes, while "Easy" falls through to
            // null and is reported below.
            Game.Difficulty? level = text switch
            {
                "easy" => Game.Difficulty.Easy,
                "normal" => Game.Difficulty.Normal,
                "hard" => Game.Difficulty.Hard,
                _ => null,
            };
            if (level == null) r.AddError($"--difficulty takes easy, normal or hard, not '{text}'.");
            return level;
        },
    };

    /// <summary>
    /// Must stay below the option fields: static initializers run in textual order, so an entry
    /// declared further down would still be null here. An option left out of this list is neither
    /// registered by CreateCommand nor recognised by Value as an option name.
    /// </summary>
    private static readonly Option[] s_options =
    [
        s_headless, s_frames, s_fps, s_scene, s_autoplay, s_versus, s_players, s_seed, s_dataDir, s_server,
        s_screenshot, s_screenshotEvery, s_mute, s_safeArea, s_debugMenu, s_report, s_verbose, s_difficulty,
    ];

    /// <summary>
    /// Read looks values up by these same static option objects, so the result given to it must
    /// come from a command built here.
    /// </summary>
    public static RootCommand CreateCommand()
    {
        var command = new RootCommand("Puppet Duel: a 2D physics arena brawler.");
        foreach (Option option in s_options) command.Options.Add(option);
        return command;
    }

    /// <summary>The options, or null with a one-line <paramref name="error"/>.</summary>
    public static AppOptions? Read(ParseResult result, out string? error)
    {
        // An option's own complaint says more than the stray token it left behind.
        error = (result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? result.Errors.FirstOrDefault())?.Message;
        // Only one message is kept, however many options are wrong. Leaving here also means that
        // the null a failed parser returned is not mistaken below for an option that was not
        // given.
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
            // The error decides, not the result: ParseSafeArea sets it to null on success and to a
            // message on failure.
            safeArea = ParseSafeArea(text, out error);
            if (error != null) return null;
        }

        // Options that were not given read as false or null. Server alone gets its default here,
        // so the launcher has a URL in either case.
        var options = new AppOptions
        {
            Headless = result.GetValue(s_headless),
            Frames = result.GetValue(s_frames),
            Fps = result.GetValue(s_fps),
            Scene = result.GetValue(s_scene),
            Autoplay = result.GetValue(s_autoplay),
            Versus = result.GetValue(s_versus),
            Players = result.GetValue(s_players),
            Seed = result.GetValue(s_seed),
            DataDir = result.GetValue(s_dataDir),
            Server = server ?? AppOptions.DefaultServer,
            Screenshot = result.GetValue(s_screenshot),
            ScreenshotEvery = result.GetValue(s_screenshotEvery),
            Mute = result.GetValue(s_mute),
            SafeArea = safeArea,
            DebugMenu = result.GetValue(s_debugMenu),
            Report = result.GetValue(s_report),
            Verbose = result.GetValue(s_verbose),
            Difficulty = result.GetValue(s_difficulty),
        };

        // The first broken rule wins. For example, "--screenshot a.png --headless" passes the
        // first test and is stopped by the second, while "--screenshot-every 10 --headless" is
        // told about the missing --screenshot.
        if (options.ScreenshotEvery != null && options.Screenshot == null) error = "--screenshot-every needs --screenshot FILE.";
        else if (options.Screenshot != null && options.Headless) error = "--screenshot needs a window; drop --headless.";
        else if (options.Versus && !options.Autoplay) error = "--versus needs --autoplay.";
        else if (options.Players != null && !options.Autoplay) error = "--players needs --autoplay.";
        return error == null ? options : null;
    }

    private static (int, int, int, int)? ParseSafeArea(string text, out string? error)
    {
        // Split keeps empty parts, so "1,2,3," gives four parts and then fails on the last one,
        // which is no number.
        string[] parts = text.Split(',');
        var values = new int[4];
        // The length test comes first and short-circuits, so the index i stays within the four
        // slots of values. NumberStyles.None refuses signs, and an overflowing number fails too;
        // Trim is what lets "10, 0, 20, 0" through. All stops at the first failure, and the partly
        // filled array is then dropped.
        if (parts.Length != 4 || !parts.Select((p, i) => int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i])).All(ok => ok))
        {
            error = $"--safe-area takes four non-negative pixel counts L,R,B,T, not '{text}'.";
            return null;
        }
        error = null;
        return (values[0], values[1], values[2], values[3]);
    }

    /// <summary>A whole number within bounds; anything else is an error naming the option and what was given.</summary>
    private static Option<int?> Number(string name, string description, int min, int max)
    {
        // Words the bounds for the error message, leaving out a limit that is just the end of the
        // int range: --seed gives "a whole number", --frames "a whole number of at least 1" and
        // --fps "a whole number from 1 to 1000".
        string range = min == int.MinValue ? "a whole number" : max == int.MaxValue ? $"a whole number of at least {min}" : $"a whole number from {min} to {max}";
        return new Option<int?>(name)
        {
            Description = description,
            HelpName = "N",
            // The parser below reports a missing value itself, in the same words as every other mistake.
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                // A missing value has been reported by Value, so adding an error here would report
                // it twice.
                if (Value(r, name) is not string text) return null;
                // Only digits with an optional leading sign are taken, whatever the system's
                // culture. "60.5", "1,000" and a number too big for int, such as 3000000000, all
                // fail in TryParse and get the same message as one out of bounds.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                r.AddError($"{name} takes {range}, not '{text}'.");
                return null;
            },
        };
    }

    /// <summary>
    /// Accepts text of any form; rules about its content, such as those for --server and
    /// --safe-area, are applied later in Read.
    /// </summary>
    private static Option<string?> Text(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => Value(r, name),
    };

    /// <summary>The option's value, or null after an error when it has none (another option is not its value).</summary>
    private static string? Value(ArgumentResult r, string name)
    {
        string? text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // The comparison is with whole option names, so "--scene --mute" is refused, while other
        // text that starts with dashes still counts as a value. The parsers run only after the
        // class is initialised, so s_options is filled by then.
        if (text != null && !s_options.Any(o => o.Name == text)) return text;
        r.AddError($"{name} needs a value.");
        return null;
    }
}
