/*
 * Checks the quads a LineRenderer produces: their width, colours, facing, joins and behaviour with
 * few or repeated points. LineSeenFrom sets up a run with one camera and one line, and Collect
 * gathers the world draw commands without running a frame. A segment becomes one quad, with P00
 * and P01 at its start and P10 and P11 at its end.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class LineRendererTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The run is returned along with the line because Collect needs its render system.
    /// </summary>
    private static (HeadlessRun, LineRenderer) LineSeenFrom(Vector3 eye, bool orthographic = false)
    {
        var f = new HeadlessRun();
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.LookAt(Vector3.Zero);
        cameraObject.AddComponent<Camera>().Orthographic = orthographic;
        return (f, new SceneObject("line").AddComponent<LineRenderer>());
    }

    private static List<DrawCommand> Collect(HeadlessRun f)
    {
        var list = new DrawList();
        f.Runtime.Subsystem<RenderSystem>().Collect(list);
        return list.World;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StraightLineSpreadsItsWidthAcrossTheViewAndBlendsItsColours(bool orthographic)
    {
        var (f, line) = LineSeenFrom(new Vector3(0, 0, 10), orthographic);
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.4f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        QuadCorners q = Assert.Single(Collect(f)).Corners;
        // Half the width goes to each side: 0.2 gives 0.1 at the start and 0.4 gives 0.2 at the
        // end.
        Near(new Vector3(-1, -0.1f, 0), q.P00);
        Near(new Vector3(-1, 0.1f, 0), q.P01);
        Near(new Vector3(1, -0.2f, 0), q.P10);
        Near(new Vector3(1, 0.2f, 0), q.P11);
        Assert.Equal(Color.Red, q.C00);
        Assert.Equal(Color.Blue, q.C11);
    }

    [Fact]
    public void LineTurnsItsFaceTowardsTheCamera()
    {
        // Seen from above, a line along x widens along z instead of y.
        var (f, line) = LineSeenFrom(new Vector3(0, 10, 0.001f));
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        QuadCorners q = Assert.Single(Collect(f)).Corners;
        // The widths are not set here, so this relies on the default being about 0.1 or more.
        Assert.True(MathF.Abs(q.P01.Z - q.P00.Z) > 0.099f, $"{q.P00} {q.P01}");
        Assert.True(MathF.Abs(q.P01.Y - q.P00.Y) < 1e-3f);
    }

    [Fact]
    public void BentLineSharesCornersBetweenSegmentsAndGradesAlongItsLength()
    {
        var (f, line) = LineSeenFrom(new Vector3(0, 0, 10));
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 1, 0) });
        line.StartWidth = 0f;
        line.EndWidth = 0.4f;
        List<DrawCommand> quads = Collect(f);
        Assert.Equal(2, quads.Count);
        // Both segments use the same corners at the bend, so no gap or overlap appears there.
        Near(quads[0].Corners.P10, quads[1].Corners.P00);
        Near(quads[0].Corners.P11, quads[1].Corners.P01);
        // Three quarters of the length lie before the bend, so three quarters of the width does.
        Assert.Equal(0.3f, Vector3.Distance(quads[0].Corners.P10, quads[0].Corners.P11), 4);
        // The start width is 0, so the corner falls on the first point.
        Near(Vector3.Zero, quads[0].Corners.P00);
    }

    [Fact]
    public void RepeatedPointsDrawNothingForTheirSegmentAndSinglePointsNothingAtAll()
    {
        var (f, line) = LineSeenFrom(new Vector3(0, 0, 10));
        // The first segment has no length and so no direction to widen across; the second is still
        // drawn.
        line.SetPositions(new[] { Vector3.Zero, Vector3.Zero, Vector3.UnitX });
        Assert.Single(Collect(f));
        line.PositionCount = 1;
        Assert.Empty(Collect(f));
        // Setting positions raises the count to two again, yet both points are equal, so there is
        // still nothing to draw.
        line.SetPositions(new[] { Vector3.One, Vector3.One });
        Assert.Empty(Collect(f));
    }

    [Fact]
    public void GrowingThePointCountKeepsPointsAndBadIndicesThrow()
    {
        _ = new HeadlessRun();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // Works without setting a count first, so a new line already has at least two points.
        line.SetPosition(1, Vector3.One);
        line.PositionCount = 5;
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        // With five points the last valid index is 4, so 5 is the first that must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
    }
}
