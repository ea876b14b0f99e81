/*
 * Runs the test scene in a child process on the fixture's display and judges it from outside, by
 * exit code, standard output and the picture it leaves. One run has no frame limit and is ended by
 * a signal; the other stops after twelve frames.
 */
namespace Engine.Desktop.Tests;

public class WindowQuitTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly TempDir m_directory = new("engine-window-");

    public WindowQuitTests(DisplayFixture display) => m_display = display;

    [Fact]
    public void SigtermQuitsInOrderWithTheLastScreenshotAndExitCodeZero()
    {
        string screenshot = m_directory["term.png"];
        using ChildProcess scene = WindowScene.Start(m_display, screenshot, frames: null, fps: null, every: 5);
        string fifth = m_directory["term.000005.png"];
        // The picture of frame 5 shows that the loop is running, so the signal cannot arrive
        // during start-up.
        scene.WaitFor(() => File.Exists(fifth), fifth);
        scene.Signal(Signal.Terminate);

        Assert.Equal(0, scene.WaitForExit());
        Assert.Single(scene.Output.Split('\n'), line => line.StartsWith("quit frame=", StringComparison.Ordinal));
        var picture = new Screenshot(screenshot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }

    [Fact]
    public void PacedRunAdvancesExactlyOneFrameTimePerFrame()
    {
        using ChildProcess scene = WindowScene.Start(m_display, m_directory["paced.png"], frames: 12, fps: 30, every: null);
        Assert.Equal(0, scene.WaitForExit());
        // 12 frames of 1/30 s make 0.4 s, printed with four decimals by the quit reporter.
        Assert.Contains("quit frame=12 time=0.4000", scene.Output);
    }

    public void Dispose() => m_directory.Dispose();
}
