using Engine.Desktop.Tests;
using Microsoft.Data.Sqlite;
using Microsoft.Xna.Framework;

namespace App.Tests;

/// <summary>The pause menu and the remembered window through the X server: key presses and window sizes as a person's desktop makes them.</summary>
public class RealInputPauseTests(OwnDisplayFixture display) : IClassFixture<OwnDisplayFixture>
{
    private static readonly Color s_accent = new(0xF2, 0x9E, 0x2E);

    [Fact]
    public void EscapeFromTheKeyboardOpensThePauseMenuOverTheMatch()
    {
        using var dir = new TempDir();
        var x = new XDoTool(display.Display);
        using var app = AppProcess.OnDisplay(display.Display, "--scene", "LevelDefault", "--fps", "30", "--screenshot", dir["s.png"],
            "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next());
        string window = x.WindowOf(app);

        // The first presses may come before the game reads the keyboard at all.
        Assert.True(Retry(() => x.Press(window, "Escape"), () => Log(dir).Contains("The match is paused.")), Log(dir) + app.Error);
        app.Signal("TERM");
        Assert.Equal(0, app.WaitForExit(30));

        Assert.DoesNotContain("The match goes on.", Log(dir));
        var shot = new Screenshot(dir["s.png"]);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The RESUME button, above where the play button waits, in the middle of the dimmed screen.
        Assert.True(shot.Count(new Rectangle(480, 432, 320, 50), c => Screenshot.Near(c, s_accent, 12)) > 12000, "the menu is missing");
        Assert.True(shot.Count(new Rectangle(0, 0, 200, 200), c => c.R + c.G + c.B < 120) > 38000, "the match is not dimmed");
    }

    [Fact]
    public void SettingsChangedWithTheMouseFromThePauseMenuAreKeptForTheNextRun()
    {
        using var dir = new TempDir();
        var x = new XDoTool(display.Display);
        using (var app = AppProcess.OnDisplay(display.Display, "--scene", "LevelDefault", "--fps", "30", "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next()))
        {
            string window = x.WindowOf(app);
            Assert.True(Retry(() => x.Press(window, "Escape"), () => Log(dir).Contains("The match is paused.")), Log(dir) + app.Error);
            // SETTINGS in the menu, then the mute switch in the panel (where they are in a 1280x720 window).
            x.Click(window, 640, 348);
            x.Click(window, 638, 343);
            x.Press(window, "Escape");
            Assert.True(Until(() => Log(dir).Contains("Settings: ")), Log(dir));
            Assert.Contains("mute on", Log(dir));
            Assert.DoesNotContain("The match goes on.", Log(dir));
            app.Signal("TERM");
            Assert.Equal(0, app.WaitForExit(30));
        }

        using var db = new SqliteConnection($"Data Source={dir["data/prefs.db"]};Mode=ReadOnly");
        db.Open();
        using SqliteCommand mute = db.CreateCommand();
        mute.CommandText = "SELECT value FROM prefs WHERE key = 'Settings.Mute'";
        Assert.Equal(1L, mute.ExecuteScalar());
    }

    [Fact]
    public void TheWindowOpensAtTheSizeThePlayerLastGaveIt()
    {
        using var dir = new TempDir();
        var x = new XDoTool(display.Display);
        using (var first = AppProcess.OnDisplay(display.Display, "--fps", "30", "--screenshot", dir["first.png"], "--screenshot-every", "5",
            "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next()))
        {
            // A frame drawn at the new size: the game has taken the size in (a resize before its window settled may be undone).
            Assert.True(Retry(() => x.Run("windowsize", "--sync", x.WindowOf(first), "900", "640"), () => Directory.GetFiles(dir.Path, "first.*.png").Any(DrawnAt900By640)),
                first.Error);
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit(30));
        }

        using (var second = AppProcess.OnDisplay(display.Display, "--frames", "20", "--screenshot", dir["s.png"], "--data-dir", dir["data"], "--server", FreeLoopbackUrl.Next()))
        {
            Assert.True(second.WaitForExit() == 0, second.Error);
        }
        var shot = new Screenshot(dir["s.png"]);
        Assert.Equal((900, 640), (shot.Width, shot.Height));
    }

    private static bool DrawnAt900By640(string path)
    {
        try
        {
            var shot = new Screenshot(path);
            return (shot.Width, shot.Height) == (900, 640);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            // Still being written.
            return false;
        }
    }

        private static string Log(TempDir dir) => File.Exists(dir["data/log.txt"]) ? File.ReadAllText(dir["data/log.txt"]) : "";

    private static bool Until(Func<bool> done) => Retry(() => { }, done);

    /// <summary>Does something until its effect shows: a few tries, each given two seconds.</summary>
    private static bool Retry(Action act, Func<bool> done)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            act();
            DateTime deadline = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < deadline)
            {
                if (done()) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }
}
