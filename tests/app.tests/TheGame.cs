namespace App.Tests;

/// <summary>The real game executable, built beside the tests, started in a process of its own.</summary>
internal static class TheGame
{
    private const string Program = "PuppetDuel.dll";

    public static ChildProcess Start(params string[] args) => ChildProcess.Dotnet(Program, args);

    /// <summary>Starts the game with its window on the given X display.</summary>
    public static ChildProcess OnDisplay(string display, params string[] args) => ChildProcess.Dotnet(Program, args, new Dictionary<string, string> { ["DISPLAY"] = display });

    /// <summary>Starts the game headless or windowless with extra environment variables.</summary>
    public static ChildProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) => ChildProcess.Dotnet(Program, args, environment);

    /// <summary>Runs the game to its end and returns its exit code.</summary>
    public static int Run(out ChildProcess app, params string[] args)
    {
        app = Start(args);
        return app.WaitForExit();
    }
}
