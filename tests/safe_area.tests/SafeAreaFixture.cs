using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace SafeArea.Tests;

/// <summary>A headless runtime with a screen of a given size, a root canvas and the debug lines it would draw.</summary>
internal sealed class SafeAreaFixture
{
    private readonly HeadlessRun m_run = new();

    public SafeAreaFixture(int screenWidth = 1920, int screenHeight = 1080)
    {
        Runtime.Device.SetScreenSize(screenWidth, screenHeight);
        Canvas = UiFactory.CreateCanvas("Canvas");
    }

    public Runtime Runtime => m_run.Runtime;

    public CapturingLogSink Log => m_run.Log;

    public Canvas Canvas { get; }

    public void Frames(int count = 1) => m_run.Frames(count);

    public SafeAreaContainer Container(Transform? parent = null)
    {
        RectTransform rect = UiFactory.CreateRect("Safe Area", parent ?? Canvas.RectTransform);
        return rect.SceneObject.AddComponent<SafeAreaContainer>();
    }

    /// <summary>The debug lines of the next drawn frame as (start, end, colour).</summary>
    public List<(Vector2 A, Vector2 B, Color Color)> DrawnLines()
    {
        var list = new DrawList();
        Runtime.Subsystem<RenderSystem>().Collect(list);
        return list.Overlay.Select(c => (Mid(c.Corners.P00, c.Corners.P01), Mid(c.Corners.P10, c.Corners.P11), c.Corners.C00)).ToList();
    }

    public int QueuedLineCount => Runtime.Subsystem<DebugLines>().Count;

    private static Vector2 Mid(Vector3 a, Vector3 b) => new((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
}
