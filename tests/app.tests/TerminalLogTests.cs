namespace App.Tests;

public class TerminalLogTests
{
    // Past the analytics module's 60 s wait for attribution data, whose end is a warning with colour tags.
    private const string Frames = "3700";
    private const string TimeoutWarning = "[Analytics Module] ConversionData Timed out!";

    [Fact]
    public void TerminalShowsOnlyWarningsInPlainTextWhileTheLogFileKeepsEveryLine()
    {
        using var dir = new TempDir();
        int exit = AppProcess.Run(out AppProcess app, "--headless", "--frames", Frames, "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next());
        using (app)
        {
            Assert.True(exit == 0, app.Error);
            string[] lines = app.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.EndsWith("[warning] " + TimeoutWarning));
            Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[(warning|error)\] ", l));
            Assert.DoesNotContain("<color", app.Output);

            string log = File.ReadAllText(dir["data/log.txt"]);
            Assert.Contains("[info] Puppet Duel", log);
            Assert.Contains("starting in headless mode", log);
            Assert.Contains("[info] [Analytics Module] Getting Trackers", log);
            Assert.Contains("[warning] " + TimeoutWarning, log);
            Assert.DoesNotContain("<color", log);
        }
    }

    [Fact]
    public void VerboseTerminalShowsEveryLineInPlainText()
    {
        using var dir = new TempDir();
        int exit = AppProcess.Run(out AppProcess app, "--headless", "--verbose", "--frames", "60", "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next());
        using (app)
        {
            Assert.True(exit == 0, app.Error);
            Assert.Contains("[info] Puppet Duel", app.Output);
            Assert.Contains("[info] [Analytics Module] Getting Trackers", app.Output);
            Assert.DoesNotContain("<color", app.Output);
        }
    }
}
