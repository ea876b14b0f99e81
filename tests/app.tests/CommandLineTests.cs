/*
 * Checks how the game's command line is read, at two levels. Some tests start the real game and
 * look at its exit code and printed output; the others call the parser in the test process, which
 * is quick enough for many rows of values. The parser tests rely on one contract:
 * `AppCommandLine.Read` gives either options and a null error, or null options and a one-line
 * error. `Refusal` checks the second outcome and hands back the message for closer checks.
 */
using System.CommandLine;
using System.Text.RegularExpressions;

namespace App.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--fps", "abc")]
    [InlineData("--frames", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--safe-area", "1,2")]
    public void BadValueExitsTwoWithOneLineNamingTheOptionAndTheValue(string option, string value)
    {
        using var dir = new TempDir();
        int exit = TheGame.Run(out ChildProcess app, "--headless", "--data-dir", dir["data"], option, value);
        using (app)
        {
            Assert.Equal(2, exit);
            // Dropping empty entries discards the piece after the final newline, so a single
            // printed line counts as one.
            string line = Assert.Single(app.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("puppet-duel: ", line);
            Assert.Contains(option, line);
            Assert.Contains($"'{value}'", line);
            // The data directory's absence is the evidence that the run stopped at its arguments.
            Assert.False(Directory.Exists(dir["data"]), "the game started despite the bad value");
        }
    }

    /// <summary>
    /// Several rows sit just outside a limit: 1001 fails for --fps where 1000 passes in the range
    /// test below. 99999999999 is too large for an int, so overflow must end in a refusal too, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("--fps", "abc")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "99999999999")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "1.5")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--screenshot-every", "0")]
    [InlineData("--players", "1")]
    [InlineData("--players", "7")]
    [InlineData("--safe-area", "1,2")]
    [InlineData("--safe-area", "-1,2,3,4")]
    public void TheParserRefusesABadValueNamingTheOptionAndTheValue(string option, string value)
    {
        string error = Refusal("--headless", option, value);
        Assert.Contains(option, error);
        Assert.Contains($"'{value}'", error);
    }

    [Theory]
    [InlineData("--fps", "--headless")]
    [InlineData("--headless", "--fps")]
    [InlineData("--scene", "--headless")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--headless", "--seed")]
    public void TheParserRefusesAMissingValueNamingTheOption(string first, string second)
    {
        // The option under test is whichever argument is not --headless. Placed first, it must not
        // swallow --headless as its value; placed last, nothing follows it.
        string option = first == "--headless" ? second : first;
        Assert.Contains($"{option} needs a value", Refusal(first, second));
    }

    [Theory]
    [InlineData("--screenshot-every needs --screenshot FILE.", "--screenshot-every", "5")]
    [InlineData("--versus needs --autoplay.", "--headless", "--versus")]
    [InlineData("--players needs --autoplay.", "--headless", "--players", "4")]
    public void TheParserRefusesAnOptionWithoutTheOneItWorksWith(string expected, params string[] args) =>
        Assert.Equal(expected, Refusal(args));

    [Fact]
    public void VersusGoesWithAutoplay()
    {
        // The `!` only quiets the compiler. On a refusal options is null, and the error check
        // fails first, before options is read.
        AppOptions options = AppCommandLine.Read(AppCommandLine.CreateCommand().Parse(["--autoplay", "--versus"]), out string? error)!;
        Assert.Null(error);
        Assert.True(options.Autoplay && options.Versus);
    }

    [Theory]
    [InlineData("--fps", "1000", 1000)]
    [InlineData("--frames", "2147483647", int.MaxValue)]
    [InlineData("--seed", "-5", -5)]
    public void TheParserTakesValuesAtTheEndsOfTheirRange(string option, string value, int expected)
    {
        AppOptions options = AppCommandLine.Read(AppCommandLine.CreateCommand().Parse([option, value]), out string? error)!;
        Assert.Null(error);
        // The last arm catches every other name, so a row for a new option needs its own arm or it
        // is compared with Seed.
        Assert.Equal(expected, option switch { "--fps" => options.Fps, "--frames" => options.Frames, _ => options.Seed });
    }

    [Fact]
    public void VersionPrintsTheAssemblysVersionAndStartsNoGame()
    {
        int exit = TheGame.Run(out ChildProcess app, "--version");
        using (app)
        {
            Assert.Equal(0, exit);
            string printed = app.Output.Trim();
            // Two or three numeric parts are allowed. The dots appended in the next check stop a
            // printed 1.1 from matching 1.10.0.0.
            Assert.Matches(@"^\d+(\.\d+){1,2}$", printed);
            // The assembly's own four-part version begins with it (1.0 is 1.0.0.0).
            Assert.StartsWith(printed + ".", typeof(AppCommandLine).Assembly.GetName().Version + ".");
            Assert.Equal("", app.Error);
        }
    }

    [Fact]
    public void HelpListsEveryOptionWithItsMeaning()
    {
        int exit = TheGame.Run(out ChildProcess app, "--help");
        using (app)
        {
            Assert.Equal(0, exit);
            string[] lines = app.Output.Split('\n');
            // The list comes from the command itself, so a newly added option without a
            // description fails here.
            foreach (Option option in AppCommandLine.CreateCommand().Options)
            {
                // "  --fps <N>   Pace to ..." : the name, maybe its value's placeholder, then words.
                Assert.Contains(lines, l => Regex.IsMatch(l, $@"^\s+(-\S+, )*{Regex.Escape(option.Name)}( <[^>]+>)?\s{{2,}}\w+"));
            }
        }
    }

    private static string Refusal(params string[] args)
    {
        AppOptions? options = AppCommandLine.Read(AppCommandLine.CreateCommand().Parse(args), out string? error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        return error;
    }
}
