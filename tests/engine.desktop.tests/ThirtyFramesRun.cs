using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>The test scene run in a window for 30 frames with a screenshot, once for all tests that read it.</summary>
public sealed class ThirtyFramesRun : IDisposable
{
    private readonly DisplayFixture m_display = new();
    private readonly TempDir m_directory = new("engine-window-");

    public ThirtyFramesRun()
    {
        ScreenshotPath = m_directory["scene.png"];
        using ChildProcess scene = WindowScene.Start(m_display, ScreenshotPath, frames: 30, fps: null, every: 10);
        ExitCode = scene.WaitForExit();
        Output = scene.Said;

        // The same scene, headless, tells where things must appear.
        var runtime = new Runtime(seed: 1);
        runtime.MakeCurrent();
        Camera = TestScene.Build(runtime);
    }

    public string ScreenshotPath { get; }

    public int ExitCode { get; }

    public string Output { get; }

    internal Camera Camera { get; }

    public void Dispose()
    {
        m_display.Dispose();
        m_directory.Dispose();
    }
}
