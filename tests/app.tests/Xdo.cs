using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>Runs xdotool on a display: real pointer and key events through the X server, as a person's hand makes them.</summary>
internal static class Xdo
{
    /// <summary>Runs one xdotool command line (its own sleeps time the steps) and returns what it printed; fails on an error.</summary>
    public static string Run(string display, params string[] args)
    {
        int code = TryRun(display, out string output, args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} exited with {code}: {output}");
        return output;
    }

    /// <summary>
    /// The window the game shows, once it shows one. The window library makes and drops windows of its own while it
    /// starts: a search that meets one as it goes fails (BadWindow) and is made again.
    /// </summary>
    public static string WindowOf(string display, AppProcess app)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (TryRun(display, out string found, "search", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)) == 0) return found.Split('\n')[0].Trim();
            if (DateTime.UtcNow > deadline || app.HasExited) throw new TimeoutException($"The game showed no window. xdotool: {found}\nOutput:\n{app.Output}\n{app.Error}");
            Thread.Sleep(50);
        }
    }

    public static int TryRun(string display, out string output, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started.");
        Task<string> error = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd().Trim();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end.");
        }
        output += error.Result;
        return process.ExitCode;
    }
}
