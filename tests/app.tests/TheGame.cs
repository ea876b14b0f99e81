namespace App.Tests;

/// <summary>The real game executable (and the standalone room service), built beside the tests, started in a process of its own.</summary>
internal static class TheGame
{
    private const string Program = "PuppetDuel.dll";

    public static ChildProcess Start(params string[] args) => ChildProcess.Dotnet(Program, args);

    /// <summary>Starts the game with its window on the given X display.</summary>
    public static ChildProcess OnDisplay(string display, params string[] args) => ChildProcess.Dotnet(Program, args, Display(display));

    /// <summary>Starts the game headless or windowless with extra environment variables.</summary>
    public static ChildProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) => ChildProcess.Dotnet(Program, args, environment);

    /// <summary>Starts the game inside a test host's network namespace, with its window on <paramref name="display"/> when one is given.</summary>
    public static ChildProcess In(NetworkHost host, string? display, params string[] args) =>
        ChildProcess.Dotnet(Program, args, display == null ? null : Display(display), host.Exec);

    /// <summary>Starts a standalone room service node inside a test host's network namespace.</summary>
    public static ChildProcess RoomServiceIn(NetworkHost host, params string[] args) => ChildProcess.Dotnet("RoomService.dll", args, wrapper: host.Exec);

    /// <summary>Runs the game to its end and returns its exit code.</summary>
    public static int Run(out ChildProcess app, params string[] args)
    {
        app = Start(args);
        return app.WaitForExit();
    }

    private static Dictionary<string, string> Display(string display) => new() { ["DISPLAY"] = display };
}
