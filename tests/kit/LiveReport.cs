using System.Text.Json;

namespace TestKit;

/// <summary>
/// The report a running game writes whenever it gets SIGUSR1: its state as it is now, so a test waits for what it
/// needs instead of for a time.
/// </summary>
public static class LiveReport
{
    /// <summary>Asks the game for its report and returns it once written.</summary>
    public static JsonElement Of(ChildProcess game, string path)
    {
        // Sent before the game has set up its handler, the signal would end it.
        game.WaitFor(() => game.Catches(Signal.User1), "the game to take report signals");
        File.Delete(path);
        game.Signal(Signal.User1);
        game.WaitFor(() => File.Exists(path), "a report");
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(path));
        return report.RootElement.Clone();
    }

    /// <summary>Reads the game's report until <paramref name="condition"/> holds and returns that report.</summary>
    public static JsonElement Until(ChildProcess game, string path, string what, Func<JsonElement, bool> condition, Func<JsonElement, string>? describe = null,
        TimeSpan? within = null)
    {
        JsonElement report = default;
        Wait.Until(() => condition(report = Of(game, path)), what, within, () => $"Last report:\n{(describe == null ? report.ToString() : describe(report))}", TimeSpan.Zero);
        return report;
    }
}
