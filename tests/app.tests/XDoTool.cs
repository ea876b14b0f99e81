using System.Diagnostics;

namespace App.Tests;

/// <summary>Drives the X server of a display the way a person's keyboard does (xdotool, through the XTEST extension).</summary>
internal sealed class XDoTool(string display)
{
    public string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started; .ci/run installs it.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        // A --sync that waits for a change which already happened would wait for ever.
        if (!process.WaitForExit(10_000)) process.Kill();
        process.WaitForExit();
        return output.Result;
    }

    /// <summary>The window the process shows, once it shows one.</summary>
    public string WindowOf(AppProcess app)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Only a mapped window: the window library may make and drop others while it starts.
            string window = Run("search", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length > 0) return window;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The game opened no window. Output:\n{app.Output}\n{app.Error}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Clicks the left button at a point of the window, as a hand does: down, a moment, up, then a pause before anything
    /// else. The window comes to the top first: without a window manager, windows of other tests may lie over it.
    /// </summary>
    public void Click(string window, int x, int y) =>
        Run("windowraise", window, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.3");

    /// <summary>Gives the window the keyboard and holds the key long enough for a frame to see it.</summary>
    public void Press(string window, string key) => Run("windowfocus", "--sync", window, "keydown", key, "sleep", "0.15", "keyup", key);
}
