using System.Globalization;
using Engine.Core;
using Engine.Desktop;
using UDM;

namespace DebugMenu.Tests;

/// <summary>
/// What the window tests launch in a child process under a display: <c>SCREENSHOT FRAMES L,R,B,T SCRIPT</c>.
/// Shows the safe-area test screen with the debug menu over it, taps as the script says, and writes the last frame.
/// </summary>
public static class WindowProgram
{
    public const int Width = 1280;
    public const int Height = 720;

    public static int Main(string[] args)
    {
        Runtime runtime = Build(args[2], args[3]);
        runtime.Logger.AddSink(new TextLogSink(Console.Out));
        DesktopHost.Run(runtime, new DesktopHostOptions
        {
            ScreenshotPath = args[0],
            Frames = int.Parse(args[1], CultureInfo.InvariantCulture),
            Width = Width,
            Height = Height,
            Title = "Debug menu window test",
        });
        return 0;
    }

    /// <summary>The run's runtime with the screen, the menu and the taps; the tests build the same one headless to know where things go.</summary>
    internal static Runtime Build(string insets, string script)
    {
        var runtime = new Runtime(seed: 1);
        runtime.MakeCurrent();
        runtime.Device.SetScreenSize(Width, Height);
        float[] sides = insets.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        runtime.Device.SetSafeAreaInsets(sides[0], sides[1], sides[2], sides[3]);
        SafeAreaTestScreen.Build();
        DebugMenuCanvas.Create(DebugMenuTable.Menus);
        new SceneObject("Script").AddComponent(ScriptedTaps.For(script));
        return runtime;
    }
}
