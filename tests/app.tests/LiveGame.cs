using System.Globalization;
using System.Text.Json;

namespace App.Tests;

/// <summary>
/// The real game in a window on a private display, driven with xdotool. Its state is read while it runs from the
/// report it writes on SIGUSR1, so a test waits for what it needs instead of for a time.
/// </summary>
internal sealed class LiveGame : IDisposable
{
    private readonly TempDir m_dir = new();
    private readonly ChildProcess m_app;
    private readonly string m_display;

    public LiveGame(PrivateXServer server, params string[] args)
    {
        m_display = server.Display;
        string[] common = ["--fps", "60", "--mute", "--report", Report, "--data-dir", m_dir["data"], "--server", FreePort.Url()];
        m_app = TheGame.OnDisplay(m_display, [.. common, .. args]);
        // The window is made after the game has set up its report: from now on it answers SIGUSR1.
        Window = TestKit.Xdo.WindowOf(m_display, m_app);
    }

    public string Window { get; }

    public string Report => m_dir["report.json"];

    /// <summary>The game's report as it is now.</summary>
    public JsonElement Snapshot() => LiveReport.Of(m_app, Report);

    /// <summary>Reads the report until <paramref name="condition"/> holds and returns that report.</summary>
    public JsonElement Until(string what, Func<JsonElement, bool> condition) =>
        LiveReport.Until(m_app, Report, what, condition, r => $"{r.GetProperty("controls")}\n{r.GetProperty("match")}");

    /// <summary>Frames after the one of <paramref name="report"/>: so many have run since.</summary>
    public JsonElement AfterFrames(JsonElement report, int frames)
    {
        int from = report.GetProperty("frames").GetInt32();
        return Until($"{frames} frames on", r => r.GetProperty("frames").GetInt32() >= from + frames);
    }

    /// <summary>Runs xdotool on the game's display.</summary>
    public string Xdo(params string[] args) => TestKit.Xdo.Run(m_display, args);

    /// <summary>xdotool's words for a pointer move to a place the report gives (screen pixels, y up) inside the window.</summary>
    public static string[] MoveTo(JsonElement report, string window, float x, float y)
    {
        int height = report.GetProperty("controls").GetProperty("screen")[1].GetInt32();
        return ["mousemove", "--window", window, Text(x), Text(height - y)];
    }

    public static float[] Floats(JsonElement array) => array.EnumerateArray().Select(e => e.GetSingle()).ToArray();

    /// <summary>Ends the game as a window close would and returns its exit code.</summary>
    public int Quit()
    {
        m_app.Signal(Signal.Terminate);
        return m_app.WaitForExit();
    }

    public string Output => m_app.Output + m_app.Error;

    private static string Text(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // A test that failed midway may have left a button or key held on the display the next test shares.
        TestKit.Xdo.TryRun(m_display, out _, "mouseup", "1", "keyup", "Right", "Left", "Up", "Down", "space", "w", "a", "s", "d");
        m_app.Dispose();
        m_dir.Dispose();
    }
}
