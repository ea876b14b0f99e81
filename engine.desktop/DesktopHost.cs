using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>Runs a runtime in a desktop window until it quits.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs frames until the window is closed, <see cref="DesktopHostOptions.Frames"/>
    /// have run, SIGINT or SIGTERM arrives, or the game requests quit; then writes the last screenshot (when
    /// asked), runs the runtime's quit once and returns. Throws when no window can be opened.
    /// </summary>
    public static RenderStats Run(Runtime runtime, DesktopHostOptions options)
    {
        options.Validate();
        runtime.MakeCurrent();
        using var game = new HostGame(runtime, options);
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        game.Run();
        game.Finish();
        return game.Stats;

        void Quit(PosixSignalContext context)
        {
            // The loop quits in order at its next tick instead of the process dying mid-frame.
            context.Cancel = true;
            game.RequestQuitFromSignal();
        }
    }
}
