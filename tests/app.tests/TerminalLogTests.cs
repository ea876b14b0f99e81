/*
 * Runs the game headless for 60 frames in a process of its own and checks which log lines reach
 * its standard output. One test provokes a warning without --verbose and compares the terminal
 * with data/log.txt; the other passes --verbose and expects the info lines on the terminal too.
 */
namespace App.Tests;

public class TerminalLogTests
{
    [Fact]
    public void TerminalShowsOnlyWarningsAndErrorsInPlainTextWhileTheLogFileKeepsEveryLine()
    {
        using var dir = new TempDir();
        // A damaged store is set aside with a warning: one line the terminal must show.
        Directory.CreateDirectory(dir["data"]);
        // Must be written before the game starts, since the store is read from this path.
        File.WriteAllText(dir["data/prefs.db"], "not a database");
        int exit = TheGame.Run(out ChildProcess app, "--headless", "--frames", "60", "--data-dir", dir["data"], "--server", FreePort.Url());
        using (app)
        {
            Assert.True(exit == 0, app.Error);
            string[] lines = app.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Also proves there is at least one line: the Assert.All below would pass on empty
            // output.
            Assert.Contains(lines, l => l.Contains("[warning] Store ") && l.Contains("is unreadable"));
            // "12:34:56.789 [warning] Store" passes; an [info] line, or anything before the time,
            // fails.
            Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[(warning|error)\] ", l));

            string log = File.ReadAllText(dir["data/log.txt"]);
            Assert.Contains("is unreadable", log);
            Assert.Contains("[info] Puppet Duel", log);
            Assert.Contains("starting in headless mode", log);
            // The analytics module tags its lines with a colour for the interface; files and terminals get the words.
            Assert.Contains("[info] [Analytics Module] Getting Trackers", log);
            Assert.DoesNotContain("<color", log);
        }
    }

    [Fact]
    public void VerboseTerminalShowsEveryLineInPlainText()
    {
        using var dir = new TempDir();
        int exit = TheGame.Run(out ChildProcess app, "--headless", "--verbose", "--frames", "60", "--data-dir", dir["data"], "--server", FreePort.Url());
        using (app)
        {
            Assert.True(exit == 0, app.Error);
            Assert.Contains("[info] Puppet Duel", app.Output);
            Assert.Contains("[info] [Analytics Module] Getting Trackers", app.Output);
            Assert.DoesNotContain("<color", app.Output);
        }
    }
}
