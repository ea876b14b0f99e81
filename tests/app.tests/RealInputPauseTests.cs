using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Xna.Framework;

namespace App.Tests;

/// <summary>The pause menu and the remembered window through the X server: key presses and window sizes as a person's desktop makes them.</summary>
public class RealInputPauseTests(PrivateXServer x) : IClassFixture<PrivateXServer>
{
    private static readonly Color s_accent = new(0xF2, 0x9E, 0x2E);

    [Fact]
    public void EscapeFromTheKeyboardOpensThePauseMenuOverTheMatch()
    {
        using var dir = new TempDir();
        using var app = TheGame.OnDisplay(x.Display, "--scene", "LevelDefault", "--fps", "30", "--screenshot", dir["s.png"],
            "--data-dir", dir["data"], "--server", FreePort.Url());
        string window = Xdo.WindowOf(x.Display, app);

        // The first presses may come before the game reads the keyboard at all.
        Assert.True(Retry(() => Press(window, "Escape"), () => Log(dir).Contains("The match is paused.")), Log(dir) + app.Error);
        app.Signal(Signal.Terminate);
        Assert.Equal(0, app.WaitForExit());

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
        using (var app = TheGame.OnDisplay(x.Display, "--scene", "LevelDefault", "--fps", "30", "--data-dir", dir["data"], "--server", FreePort.Url()))
        {
            string window = Xdo.WindowOf(x.Display, app);
            Assert.True(Retry(() => Press(window, "Escape"), () => Log(dir).Contains("The match is paused.")), Log(dir) + app.Error);
            // SETTINGS in the menu, then the mute switch in the panel (where they are in a 1280x720 window).
            Click(window, 640, 348);
            Click(window, 638, 308);
            Press(window, "Escape");
            Assert.True(Until(() => Log(dir).Contains("Settings: ")), Log(dir));
            Assert.Contains("mute on", Log(dir));
            Assert.DoesNotContain("The match goes on.", Log(dir));
            app.Signal(Signal.Terminate);
            Assert.Equal(0, app.WaitForExit());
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
        using (var first = TheGame.OnDisplay(x.Display, "--fps", "30", "--screenshot", dir["first.png"], "--screenshot-every", "5",
            "--data-dir", dir["data"], "--server", FreePort.Url()))
        {
            // A frame drawn at the new size: the game has taken the size in (a resize before its window settled may be undone).
            Assert.True(Retry(() => Xdo.Run(x.Display, "windowsize", Xdo.WindowOf(x.Display, first), "900", "640"), () => Directory.GetFiles(dir.Path, "first.*.png").Any(DrawnAt900By640)),
                first.Error);
            first.Signal(Signal.Terminate);
            Assert.Equal(0, first.WaitForExit());
        }

        using (var second = TheGame.OnDisplay(x.Display, "--frames", "20", "--screenshot", dir["s.png"], "--data-dir", dir["data"], "--server", FreePort.Url()))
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

    /// <summary>Gives the window the keyboard and holds the key long enough for a frame to see it.</summary>
    private void Press(string window, string key) => Xdo.Run(x.Display, "windowfocus", "--sync", window, "keydown", key, "sleep", "0.15", "keyup", key);

    /// <summary>Clicks the left button at a point of the window, as a hand does: down, a moment, up, then a pause before anything else.</summary>
    private void Click(string window, int px, int py) =>
        Xdo.Run(x.Display, "mousemove", "--window", window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.3");

    private static string Log(TempDir dir) => File.Exists(dir["data/log.txt"]) ? File.ReadAllText(dir["data/log.txt"]) : "";

    private static bool Until(Func<bool> done) => Retry(() => { }, done);

    /// <summary>Does something until its effect shows: a few tries, each given two seconds.</summary>
    private static bool Retry(Action act, Func<bool> done)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            act();
            if (Wait.Try(done, TimeSpan.FromSeconds(2))) return true;
        }
        return false;
    }
}
