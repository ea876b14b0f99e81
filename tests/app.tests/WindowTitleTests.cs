/*
 * Starts the game on the fixture's display and reads its window title back through xdotool,
 * expecting "Puppet Duel " followed by the version that DeviceInfo gives in the test process.
 */
namespace App.Tests;

public class WindowTitleTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [Fact]
    public void TheWindowTitleCarriesTheBuildsVersion()
    {
        string version = new Engine.Core.DeviceInfo().Version;
        Assert.Matches(@"^\d+(\.\d+)+$", version);
        using var dir = new TempDir();
        using ChildProcess app = TheGame.OnDisplay(display.Display, "--data-dir", dir["data"], "--server", FreePort.Url());

        string? title = null;
        app.WaitFor(() => (title = WindowNameOf(app.Id)) != null, "a window with a name");

        Assert.Equal($"Puppet Duel {version}", title);
    }

    /// <summary>The name of the process's shown window, or null while it has none.</summary>
    private string? WindowNameOf(int pid)
    {
        (_, string output, _) = ChildProcess.Run("xdotool", ["search", "--all", "--onlyvisible", "--pid", pid.ToString(), "--name", ".", "getwindowname", "%@"],
            environment: new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        // No output, as when the search finds no window yet, ends as null and keeps the wait
        // going; of several names the first line printed counts.
        string name = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault("");
        return name.Length == 0 ? null : name;
    }
}
