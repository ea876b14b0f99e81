using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>The test scene run in a window for 30 frames with a screenshot, once for all tests that read it.</summary>
public sealed class ThirtyFramesRun : IDisposable
{
    private readonly DisplayFixture m_display = new();
    private readonly string m_directory = Directory.CreateTempSubdirectory("engine-window-").FullName;

    public ThirtyFramesRun()
    {
        ScreenshotPath = Path.Combine(m_directory, "scene.png");
        using var scene = new WindowScene(m_display, ScreenshotPath, frames: 30, fps: null, every: 10);
        ExitCode = scene.WaitForExit();
        Output = scene.Output;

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
        Directory.Delete(m_directory, recursive: true);
    }
}
