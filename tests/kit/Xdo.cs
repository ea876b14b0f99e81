using System.Globalization;

namespace TestKit;

/// <summary>Runs xdotool on a display: real pointer and key events through the X server, as a person's hand makes them.</summary>
public static class Xdo
{
    /// <summary>Runs one xdotool command line (its own sleeps time the steps) and returns what it printed; fails on an error.</summary>
    public static string Run(string display, params string[] args)
    {
        int code = TryRun(display, out string output, args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} exited with {code}: {output}");
        return output;
    }

    /// <summary>
    /// The window a program shows, once it shows one. The window library makes and drops windows of its own while it
    /// starts: a search that meets one as it goes fails (BadWindow) and is made again.
    /// </summary>
    public static string WindowOf(string display, ChildProcess program)
    {
        string found = "";
        program.WaitFor(() => TryRun(display, out found, "search", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)) == 0,
            $"a window of {program.Name} on {display}");
        return found.Split('\n')[0].Trim();
    }

    /// <summary>Runs xdotool and returns its exit code, with what it printed and complained of in <paramref name="output"/>.</summary>
    public static int TryRun(string display, out string output, params string[] args)
    {
        (int exit, string printed, string error) = ChildProcess.Run("xdotool", args, environment: new Dictionary<string, string> { ["DISPLAY"] = display });
        output = printed.Trim() + error;
        return exit;
    }
}
