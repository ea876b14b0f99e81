using Microsoft.Xna.Framework;

namespace App.Tests;

public class WindowRunTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [Fact]
    public void WindowRunWritesAScreenshotOfTheLoginScreen()
    {
        using var dir = new TempDir();
        using (var app = TheGame.OnDisplay(display.Display, "--frames", "120", "--screenshot", dir["s.png"], "--data-dir", dir["data"], "--server", FreePort.Url()))
        {
            Assert.True(app.WaitForExit() == 0, app.Error + app.Output);
        }

        var shot = new Screenshot(dir["s.png"]);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // A red drape at the side, the gold title above the stage, the orange ready button below it.
        Assert.True(shot.Count(new Rectangle(0, 200, 120, 300), c => c.R > 50 && c.R > 3 * c.G && c.R > 2 * c.B) > 30000, "the drape is missing");
        Assert.True(shot.Count(new Rectangle(320, 490, 640, 100), c => Screenshot.Near(c, new Color(0xF6, 0xD7, 0x8B), 24)) > 4000, "the title is missing");
        Assert.True(shot.Count(new Rectangle(480, 110, 320, 60), c => Screenshot.Near(c, new Color(0xF2, 0x9E, 0x2E), 12)) > 14000, "the ready button is missing");
    }

    [Fact]
    public void MatchWithSoundsRunsWithoutTheSoundLibrarysOwnComplaints()
    {
        using var dir = new TempDir();
        using var app = TheGame.OnDisplay(display.Display, "--scene", "LevelDefault", "--autoplay", "--fps", "120", "--frames", "600",
            "--data-dir", dir["data"], "--server", FreePort.Url());
        Assert.True(app.WaitForExit() == 0, app.Error + app.Output);

        // Throws and buttons were heard, or (as on a machine without a sound card) one line says why not.
        string log = File.ReadAllText(dir["data/log.txt"]);
        Assert.True(CountOf(log, "No audio device") <= 1, log);
        Assert.DoesNotContain("ALSA lib", app.Error);
    }

    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;
}
