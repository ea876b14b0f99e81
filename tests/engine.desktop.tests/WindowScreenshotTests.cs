/*
 * Checks one thirty-frame run of the test scene by what it leaves behind: pictures, exit code and
 * standard output. xUnit creates the fixture once and hands it to the new instance made for each
 * test, so the tests share the run and only read it. World positions go through the run's camera
 * to find the pixel to sample, while overlay positions are already screen pixels.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Tests;

public class WindowScreenshotTests : IClassFixture<ThirtyFramesRun>
{
    private readonly ThirtyFramesRun m_run;

    public WindowScreenshotTests(ThirtyFramesRun run) => m_run = run;

    /// <summary>
    /// Checks the exit code before opening the file, so a crashed run is reported with its own
    /// output instead of as a missing or unreadable picture.
    /// </summary>
    private Screenshot Picture()
    {
        Assert.True(m_run.ExitCode == 0, $"exit code {m_run.ExitCode}:\n{m_run.Output}");
        return new Screenshot(m_run.ScreenshotPath);
    }

    private Vector3 Screen(Vector3 world) => m_run.Camera.WorldToScreenPoint(world);

    private static void Shows(Color expected, Color actual, string what) =>
        Assert.True(Screenshot.Near(expected, actual), $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void LastFrameIsWrittenAtTheWindowsSizeAndEveryTenthFrameBesideIt()
    {
        Screenshot picture = Picture();
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The new extension carries the frame number padded to six digits: frame 10 turns "x.png"
        // into "x.000010.png".
        foreach (int frame in new[] { 10, 20, 30 }) Assert.True(File.Exists(Path.ChangeExtension(m_run.ScreenshotPath, $".{frame:D6}.png")), $"frame {frame}");
        Assert.False(File.Exists(Path.ChangeExtension(m_run.ScreenshotPath, ".000015.png")));
    }

    [Fact]
    public void SpritesAndLinesAppearWhereTheCameraProjectsThemOverTheClearColour()
    {
        Screenshot picture = Picture();
        Shows(TestScene.Background, picture.At(3, 716), "top-left corner");
        Vector3 ball = Screen(TestScene.BallCentre);
        Shows(TestScene.Ball, picture.At(ball.X, ball.Y), "ball centre");
        Vector3 box = Screen(TestScene.BoxCentre);
        Shows(TestScene.Box, picture.At(box.X, box.Y), "box centre");
        Vector3 rope = Screen(TestScene.RopeMiddle);
        Shows(TestScene.Rope, picture.At(rope.X, rope.Y), "rope bend");
        // Just beyond the ball's edge (1.28 m across) lies the background again.
        Vector3 beside = Screen(TestScene.BallCentre + new Vector3(0.8f, 0, 0));
        // The ball's radius is 0.64, so a point 0.8 from its centre lies 0.16 outside it.
        Shows(TestScene.Background, picture.At(beside.X, beside.Y), "beside the ball");
    }

    [Fact]
    public void OverlayIsDrawnOnTopInScreenPixelsAndClipped()
    {
        Screenshot picture = Picture();
        Shows(TestScene.Panel, picture.At(TestScene.PanelRect.X + 4, TestScene.PanelRect.Y + 4), "panel");
        Shows(TestScene.Panel, picture.At(TestScene.Clip.XMax - 5, TestScene.Clip.Y + 50), "inside the clip");
        // Same height as the sample before, but 5 pixels right of the clip's edge instead of 5
        // left of it, so the clip alone should make the difference.
        Color clipped = picture.At(TestScene.Clip.XMax + 5, TestScene.Clip.Y + 50);
        Assert.False(Screenshot.Near(TestScene.Panel, clipped, 40), $"beyond the clip shows {clipped}");
        Vector2 turned = TestScene.TurnedCentre;
        // The two samples lie 20 pixels either side of the quad's centre, and the clip must keep
        // the left one and cut the right one.
        Shows(TestScene.Panel, picture.At(turned.X - 20, turned.Y), "turned quad inside its clip");
        Color turnedClipped = picture.At(turned.X + 20, turned.Y);
        Assert.False(Screenshot.Near(TestScene.Panel, turnedClipped, 40), $"turned quad beyond its clip shows {turnedClipped}");
    }

    [Fact]
    public void WorldLabelAndOverlayTextAreDrawn()
    {
        Screenshot picture = Picture();
        static bool White(Color c) => c.R > 200 && c.G > 200 && c.B > 200;
        Vector3 label = Screen(TestScene.LabelCentre);
        int labelPixels = picture.Count(new Rectangle((int)label.X - 200, (int)label.Y - 25, 400, 50), White);
        // The lower bound fails when the text is missing. The upper one is half of the 400 by 50
        // area, so a solid white block fails too.
        Assert.InRange(labelPixels, 300, 10000);
        Rect panel = TestScene.PanelRect;
        int textPixels = picture.Count(new Rectangle((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height), White);
        Assert.InRange(textPixels, 300, 10000);
    }

    [Fact]
    public void QuitRunsAfterTheLastFrameAndAFrameTakesAHandfulOfDrawCallsWithoutAllocating()
    {
        Assert.Equal(0, m_run.ExitCode);
        Assert.Contains("quit frame=30 ", m_run.Output);
        // The reporter prints "none" when the host has set no clipboard reader; an empty clipboard
        // prints 0 and passes.
        Assert.DoesNotContain("clipboard=none", m_run.Output);
        Assert.DoesNotContain("[error]", m_run.Output);
        // Groups 1, 2 and 4 are asserted below; the mean and the all-thread figure only have to be
        // present.
        Match stats = Regex.Match(m_run.Output, @"stats frames=(\d+) maxDrawCalls=(\d+) meanDrawCalls=([\d.]+) allocatedInFrames=(\d+) allocatedAllThreads=(\d+)");
        Assert.True(stats.Success, m_run.Output);
        Assert.Equal(30, int.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture));
        // One batch for the world, one for the overlay, one for the turned quad that only the scissor
        // test clips, and the screenshot's blit.
        Assert.InRange(int.Parse(stats.Groups[2].Value, CultureInfo.InvariantCulture), 1, 4);
        // The loop's own frames, swap included; the runtime's other threads may allocate meanwhile.
        Assert.Equal(0, long.Parse(stats.Groups[4].Value, CultureInfo.InvariantCulture));
    }
}
