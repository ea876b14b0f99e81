/*
 * Runs the game without a window as a child process and judges it from outside, by its exit code,
 * its error output, its JSON report and what it leaves in the data dir. Runs given a frame count
 * end by themselves; the others go on until a signal or Dispose ends them. Each test has a
 * temporary directory of its own, and runs that share a data dir within a test do so on purpose,
 * which makes their order matter.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void SixHundredHeadlessFramesReportTenSimulatedSecondsAndLeaveTheStore()
    {
        using var dir = new TempDir();
        int exit = TheGame.Run(out ChildProcess app, "--headless", "--frames", "600", "--report", dir["r.json"], "--data-dir", dir["data"], "--server", FreePort.Url());
        using (app)
        {
            Assert.True(exit == 0, app.Error);
            using JsonDocument report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
            JsonElement root = report.RootElement;
            Assert.Equal(600, root.GetProperty("frames").GetInt32());
            // 600 frames in 10 simulated seconds is 60 a second, with no --fps given.
            Assert.Equal(10.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
            Assert.Equal("LoginScene", root.GetProperty("scene").GetString());
            Assert.Equal(0, root.GetProperty("errors").GetArrayLength());
            JsonElement render = root.GetProperty("render");
            Assert.Equal(600, render.GetProperty("frames").GetInt32());
            // Frame times vary with the machine, so only their order is checked.
            Assert.True(render.GetProperty("frameMsP99").GetDouble() >= render.GetProperty("frameMsP50").GetDouble());
        }

        // Read-only mode fails on a missing database instead of creating an empty one.
        using var db = new SqliteConnection($"Data Source={dir["data/prefs.db"]};Mode=ReadOnly");
        db.Open();
        using SqliteCommand schema = db.CreateCommand();
        schema.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'prefs'";
        Assert.Contains("kind TEXT NOT NULL CHECK (kind IN ('int','float','string'))", (string)schema.ExecuteScalar()!);
        using SqliteCommand mode = db.CreateCommand();
        // SQLite keeps WAL mode in the database file, so a new connection still sees what the game
        // set.
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)mode.ExecuteScalar()!);
        Assert.True(File.Exists(dir["data/log.txt"]));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--fps", "-5")]
    [InlineData("--safe-area", "10,20")]
    [InlineData("--safe-area", "1,2,3,x")]
    [InlineData("--screenshot-every", "10")]
    [InlineData("--server", "ftp://example")]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--difficulty", "extreme")]
    [InlineData("--difficulty", "1")]
    public void BadOptionsExitNonZeroWithOneLineReason(params string[] args)
    {
        using var dir = new TempDir();
        // The case's arguments come last, so the --frames cases give that option twice, after a
        // valid 5.
        string[] all = ["--headless", "--frames", "5", "--data-dir", dir["data"], .. args];
        int exit = TheGame.Run(out ChildProcess app, all);
        using (app)
        {
            // Bad options exit with 2, apart from the 3 of a data dir in use.
            Assert.Equal(2, exit);
            string[] lines = app.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("puppet-duel: ", lines[0]);
        }
    }

    [Fact]
    public void DifficultyGivenForOneRunIsReportedWithTheScoreAndLeavesTheStoredLevel()
    {
        using var dir = new TempDir();
        // Plays one autoplay match run with a fixed seed and returns the report's match part. Both
        // calls use the same data dir, so the second starts from what the first stored.
        JsonElement Match(params string[] extra)
        {
            string[] args = ["--headless", "--scene", "LevelDefault", "--autoplay", "--seed", "4", "--frames", "5400", "--report", dir["r.json"],
                "--data-dir", dir["data"], "--server", FreePort.Url(), .. extra];
            int exit = TheGame.Run(out ChildProcess app, args);
            using (app)
            {
                Assert.True(exit == 0, app.Error);
                // The element reads from its document, so the document must stay undisposed; it is
                // in memory, so the next run's report does not change it.
                return JsonDocument.Parse(File.ReadAllText(dir["r.json"])).RootElement.GetProperty("match");
            }
        }

        // The run with the option must come first: had it stored "hard", the second run would
        // report that instead of "easy".
        JsonElement hard = Match("--difficulty", "hard");
        JsonElement stored = Match();

        Assert.Equal("hard", hard.GetProperty("difficulty").GetString());
        // A new player's stored level.
        Assert.Equal("easy", stored.GetProperty("difficulty").GetString());
        foreach (JsonElement match in new[] { hard, stored })
        {
            JsonElement score = match.GetProperty("score");
            List<string?> winners = match.GetProperty("history").EnumerateArray().Select(m => m.GetProperty("winner").GetString()).ToList();
            // With no finished match every count below would be zero and prove nothing.
            Assert.NotEmpty(winners);
            Assert.Equal(winners.Count(w => w == "YOU"), score.GetProperty("you").GetInt32());
            // A null winner is a draw: a history of YOU, null, YOU and one other name must give
            // you 2, opponents 1, draws 1.
            Assert.Equal(winners.Count(w => w != null && w != "YOU"), score.GetProperty("opponents").GetInt32());
            Assert.Equal(winners.Count(w => w == null), score.GetProperty("draws").GetInt32());
        }
    }

    [Fact]
    public void SecondGameOnTheSameDataDirIsRefusedWithAHintAboutDataDir()
    {
        using var dir = new TempDir();
        using var first = TheGame.Start("--headless", "--verbose", "--fps", "60", "--data-dir", dir["data"], "--server", FreePort.Url());
        // The second game may start only once the first is up, or it could get the data dir
        // itself. The first has no frame limit, so it does not end by itself meanwhile.
        first.WaitForOutput("starting in headless mode");

        int exit = TheGame.Run(out ChildProcess second, "--headless", "--frames", "5", "--data-dir", dir["data"], "--server", FreePort.Url());
        using (second)
        {
            Assert.Equal(3, exit);
            Assert.Contains("--data-dir", second.Error);
        }
    }

    [Fact]
    public void SigtermIsAQuitThatSavesAndReports()
    {
        using var dir = new TempDir();
        using ChildProcess app = TheGame.Start("--headless", "--verbose", "--fps", "60", "--data-dir", dir["data"], "--report", dir["r.json"], "--server", FreePort.Url());
        // The quit comes to a frame loop that is running, not to the start.
        int running = LiveReport.Until(app, dir["r.json"], "frames running", r => r.GetProperty("frames").GetInt32() > 0).GetProperty("frames").GetInt32();
        app.Signal(Signal.Terminate);
        Assert.True(app.WaitForExit() == 0, app.Said);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(dir["r.json"]));
        // Frames only add up, so the report written at the quit cannot show fewer than the live
        // one did; equal is allowed, as the signal may arrive before another frame is counted.
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() >= running);
    }
}
