/*
 * Parses the arguments, answers --version and --help itself, and otherwise passes the options that
 * Read accepts to GameLauncher.Run, whose result becomes the exit code.
 */
using System.CommandLine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        RootCommand command = AppCommandLine.CreateCommand();
        ParseResult parsed = command.Parse(args);
        // The command is given no action of its own, so a non-null Action comes from a built-in
        // option. Catching --version here prints the engine's build version instead of the
        // library's own answer.
        if (parsed.Errors.Count == 0 && parsed.Action is not null && parsed.Tokens.Any(t => t.Value == "--version"))
        {
            Console.WriteLine(Engine.Core.DeviceInfo.BuildVersion);
            return 0;
        }
        // --help: the only other action the command has.
        if (parsed.Errors.Count == 0 && parsed.Action is not null) return parsed.Invoke();

        AppOptions? options = AppCommandLine.Read(parsed, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"puppet-duel: {error} (see --help)");
            return 2;
        }
        return GameLauncher.Run(options);
    }
}
