namespace Engine.Desktop.Tests;

/// <summary>The test scene running in a child process with a real window on the test display.</summary>
internal static class WindowScene
{
    public static ChildProcess Start(DisplayFixture display, string screenshot, int? frames, int? fps, int? every, string scene = "stage") =>
        ChildProcess.Dotnet(typeof(WindowSceneProgram).Assembly.Location, [screenshot, Arg(frames), Arg(fps), Arg(every), scene],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["SDL_AUDIODRIVER"] = "dummy" });

    private static string Arg(int? value) => value?.ToString() ?? "-";
}
