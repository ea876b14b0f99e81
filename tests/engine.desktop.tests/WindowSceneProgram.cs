using System.Globalization;
using Engine.Core;

namespace Engine.Desktop.Tests;

/// <summary>
/// What the window tests launch in a child process under a display:
/// <c>SCREENSHOT FRAMES|- FPS|- EVERY|- [stage|widgets]</c>. Prints the quit and the render figures on standard output.
/// </summary>
public static class WindowSceneProgram
{
    public static int Main(string[] args)
    {
        var runtime = new Runtime(seed: 1);
        runtime.MakeCurrent();
        runtime.Logger.AddSink(new TextLogSink(Console.Out));
        if (args.Length > 4 && args[4] == "widgets") Engine.UI.UiTestScreen.Build();
        else TestScene.Build(runtime);
        new SceneObject("quit reporter").AddComponent<QuitReporter>();
        RenderStats stats = DesktopHost.Run(runtime, new DesktopHostOptions
        {
            ScreenshotPath = args[0],
            Frames = Optional(args[1]),
            Fps = Optional(args[2]),
            ScreenshotEvery = Optional(args[3]),
            Title = "Engine window test",
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats frames={stats.Frames} maxDrawCalls={stats.MaxDrawCallsPerFrame} meanDrawCalls={stats.MeanDrawCallsPerFrame:F2} allocatedInFrames={stats.AllocatedBytesInFramesAfterWarmUp} allocatedAllThreads={stats.AllocatedBytesAfterWarmUp}"));
        return 0;
    }

    private static int? Optional(string arg) => arg == "-" ? null : int.Parse(arg, CultureInfo.InvariantCulture);

    private sealed class QuitReporter : Behaviour
    {
        // Reading the clipboard proves the host reached the window library's own functions.
        protected override void OnApplicationQuit() =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"quit frame={Runtime.Clock.FrameCount} time={Runtime.Clock.Time:F4} clipboard={Runtime.Input.ClipboardReader?.Invoke().Length.ToString() ?? "none"}"));
    }
}
