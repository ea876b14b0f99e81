using System.Diagnostics;
using Engine.Desktop.Tests;

namespace App.Tests;

public class WindowTitleTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [Fact]
    public void TheWindowTitleCarriesTheBuildsVersion()
    {
        string version = new Engine.Core.DeviceInfo().Version;
        Assert.Matches(@"^\d+(\.\d+)+$", version);
        using var dir = new TempDir();
        using var app = AppProcess.OnDisplay(display.Display, "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next());

        string? title = null;
        var waited = Stopwatch.StartNew();
        while (title == null && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            title = WindowNameOf(app.Id);
            if (title == null) Thread.Sleep(100);
        }

        Assert.Equal($"Puppet Duel {version}", title);
    }

    /// <summary>The name of the process's shown window, or null while it has none.</summary>
    private string? WindowNameOf(int pid)
    {
        var start = new ProcessStartInfo("xdotool", $"search --all --onlyvisible --pid {pid} --name . getwindowname %@")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display.Display;
        using Process xdotool = Process.Start(start)!;
        string output = xdotool.StandardOutput.ReadToEnd();
        xdotool.StandardError.ReadToEnd();
        xdotool.WaitForExit();
        string name = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault("");
        return name.Length == 0 ? null : name;
    }
}
