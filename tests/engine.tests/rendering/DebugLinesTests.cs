/*
 * Checks that debug lines reach the overlay list as coloured quads with the right lifetime, order
 * and place. The tests add lines to the DebugLines subsystem and then call Collect on the
 * RenderSystem, which fills a DrawList; no frame has to run. World lines also need a main camera,
 * which turns their ends into screen points.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class DebugLinesTests
{
    [Fact]
    public void FrameLinesDrawOnceAndPersistentLinesUntilCleared()
    {
        var f = new HeadlessRun();
        DebugLines lines = f.Runtime.Subsystem<DebugLines>();
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        lines.AddScreenLine(new Vector2(0, 0), new Vector2(100, 0));
        lines.AddScreenLine(new Vector2(0, 10), new Vector2(100, 10), persistent: true);
        var list = new DrawList();

        system.Collect(list);
        Assert.Equal(2, list.Overlay.Count);
        // The same list is passed again and must be refilled, not added to. The first Collect used
        // up the frame line, so the persistent one is left.
        system.Collect(list);
        Assert.Single(list.Overlay);
        lines.ClearPersistent();
        system.Collect(list);
        Assert.Empty(list.Overlay);
    }

    [Fact]
    public void LinesTakeTheColourAndWidthSetWhenAddedAndDrawOnTopOfOtherOverlays()
    {
        var f = new HeadlessRun();
        DebugLines lines = f.Runtime.Subsystem<DebugLines>();
        RenderSystem system = f.Runtime.Subsystem<RenderSystem>();
        system.AddOverlaySource(l => l.Overlay.Add(new DrawCommand { SortLayer = 100 }));
        lines.Color = new Color(255, 0, 0, 128);
        lines.Width = 4f;
        lines.AddScreenLine(new Vector2(10, 50), new Vector2(110, 50));
        // Changed after the line was added, so it must not affect that line.
        lines.Color = Color.Green;

        var list = new DrawList();
        system.Collect(list);
        // The last command is drawn on top, even with another source at sort layer 100.
        DrawCommand line = list.Overlay[^1];
        Assert.Equal(DrawKind.Corners, line.Kind);
        Assert.Equal(new Color(255, 0, 0, 128), line.Corners.C00);
        // Width 4 reaches 2 pixels to each side of y = 50, hence 48 and 52.
        Assert.Equal(new Vector3(10, 48, 0), line.Corners.P00);
        Assert.Equal(new Vector3(110, 52, 0), line.Corners.P11);
    }

    [Fact]
    public void WorldLinesAreDrawnWhereTheMainCameraShowsTheirEnds()
    {
        var f = new HeadlessRun();
        Camera camera = CameraTests.StageCamera(orthographic: false);
        DebugLines lines = f.Runtime.Subsystem<DebugLines>();
        var a = new Vector3(-2, 0, 0);
        var b = new Vector3(3, 2, 0);
        lines.AddWorldLine(a, b);
        // This end lies behind the camera, which stands at z = 12, so the line is left out and one
        // command remains.
        lines.AddWorldLine(a, new Vector3(0, 0, 50));

        var list = new DrawList();
        f.Runtime.Subsystem<RenderSystem>().Collect(list);
        QuadCorners q = Assert.Single(list.Overlay).Corners;
        Vector3 screenA = camera.WorldToScreenPoint(a);
        Vector3 screenB = camera.WorldToScreenPoint(b);
        // The middle of the two start corners is the line's end itself, whatever its width.
        Assert.True(Vector3.Distance(new Vector3(screenA.X, screenA.Y, 0), (q.P00 + q.P01) * 0.5f) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(screenB.X, screenB.Y, 0), (q.P10 + q.P11) * 0.5f) < 1e-3f);
    }
}
