using Engine.Desktop.Tests;
using Microsoft.Xna.Framework;

namespace App.Tests;

public class WindowRunTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [Fact]
    public void WindowRunWritesAScreenshotOfTheStartUpStage()
    {
        using var dir = new TempDir();
        using (var app = AppProcess.OnDisplay(display.Display, "--frames", "120", "--screenshot", dir["s.png"], "--data-dir", dir["data"]))
        {
            Assert.True(app.WaitForExit() == 0, app.Error + app.Output);
        }

        var shot = new Screenshot(dir["s.png"]);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The sky behind the stage is dark; the title is warm and light; the bot's torso is red.
        Assert.True(shot.At(20, 700).R < 60, $"sky {shot.At(20, 700)}");
        Assert.True(shot.Count(new Rectangle(380, 520, 520, 80), c => c.R > 200 && c.G > 190 && c.B > 150) > 2000, "title text is missing");
        Assert.True(shot.Count(new Rectangle(840, 340, 60, 80), c => c.R > 170 && c.G < 120 && c.B < 110) > 1500, "the red puppet is missing");
    }
}
