using System.Diagnostics;
using System.Text.Json;

namespace App.Tests;

/// <summary>
/// The report of a game that is still running, read from the file it writes on SIGUSR1, so a test waits for what it
/// needs instead of for a time.
/// </summary>
internal sealed class LiveReport(AppProcess app, string path)
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    public string Path { get; } = path;

    /// <summary>The game's report as it is now.</summary>
    public JsonElement Snapshot()
    {
        File.Delete(Path);
        app.Signal("USR1");
        var watch = Stopwatch.StartNew();
        while (!File.Exists(Path))
        {
            if (watch.Elapsed > s_patience || app.HasExited) throw new TimeoutException($"No report came. Output:\n{app.Output}\n{app.Error}");
            Thread.Sleep(20);
        }
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path));
        return report.RootElement.Clone();
    }

    /// <summary>
    /// Reads the report until <paramref name="condition"/> holds and returns that report; fails after
    /// <paramref name="patience"/> (a minute unless told) with what <paramref name="describe"/> picks of the last one.
    /// </summary>
    public JsonElement Until(string what, Func<JsonElement, bool> condition, Func<JsonElement, string> describe, TimeSpan? patience = null)
    {
        var watch = Stopwatch.StartNew();
        JsonElement report;
        while (!condition(report = Snapshot()))
        {
            if (watch.Elapsed > (patience ?? s_patience)) throw new TimeoutException($"Never {what}. Last report:\n{describe(report)}");
        }
        return report;
    }
}
