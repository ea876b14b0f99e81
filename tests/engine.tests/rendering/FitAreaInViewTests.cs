/*
 * Checks that FitAreaInView opens the camera's field of view just far enough to keep a box in
 * view, and no further than its narrowest angle when the window is wide enough. Each test sets a
 * screen size, lets a frame run so that the component can react, and then reads the angle back
 * from the shared StageCamera.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class FitAreaInViewTests
{
    private static readonly BoundingBox s_stage = new(new Vector3(-5f, -0.5f, 0f), new Vector3(5f, 3.5f, 1f));

    [Theory]
    // Wide windows already show the stage at the narrowest angle.
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 1080, false)]
    // Narrow and portrait ones need a wider angle, the narrowest the widest.
    [InlineData(1280, 1024, false)]
    [InlineData(900, 1000, true)]
    [InlineData(720, 1280, true)]
    [InlineData(1080, 2340, true)]
    public void TheCameraWidensOnlyAsFarAsTheAreaNeedsToStayWholeInView(int width, int height, bool widens)
    {
        var f = new HeadlessRun();
        f.Runtime.Device.SetScreenSize(width, height);
        Camera camera = CameraTests.StageCamera(orthographic: false);
        FitAreaInView fit = camera.SceneObject.AddComponent<FitAreaInView>();
        fit.NarrowestFieldOfView = 50f;
        fit.Area = s_stage;
        // The angle is adjusted while a frame runs, so it can't be checked before this.
        f.Frames();

        Assert.Equal(widens, camera.FieldOfView > 50.01f);
        Assert.True(camera.FieldOfView >= 50f);
        float outermost = 0f;
        foreach (Vector3 corner in s_stage.GetCorners())
        {
            Vector3 seen = camera.WorldToViewportPoint(corner);
            Assert.True(seen.X is >= -1e-4f and <= 1.0001f && seen.Y is >= -1e-4f and <= 1.0001f, $"{corner} seen at {seen} with {camera.FieldOfView} degrees");
            // Distance from the centre of the view, where 0.5 is the edge. Without this a camera
            // that widened too far would pass as well.
            outermost = MathF.Max(outermost, MathF.Max(MathF.Abs(seen.X - 0.5f), MathF.Abs(seen.Y - 0.5f)));
        }
        // Widened just enough: some corner touches the edge of the view.
        if (widens) Assert.Equal(0.5f, outermost, 3);
    }

    [Fact]
    public void AResizeAtAnyMomentIsFollowedOnItsOwnFrame()
    {
        var f = new HeadlessRun();
        Camera camera = CameraTests.StageCamera(orthographic: false);
        FitAreaInView fit = camera.SceneObject.AddComponent<FitAreaInView>();
        fit.NarrowestFieldOfView = 50f;
        fit.Area = s_stage;
        var seen = new List<float>();
        // The return to the wide window shows that the angle is worked out afresh for each size:
        // building on the last angle would leave it at the portrait value.
        foreach ((int width, int height) in new[] { (1920, 1080), (720, 1280), (1920, 1080) })
        {
            f.Runtime.Device.SetScreenSize(width, height);
            f.Frames();
            seen.Add(camera.FieldOfView);
        }
        Assert.Equal(50f, seen[0], 3);
        Assert.True(seen[1] > 60f, $"portrait: {seen[1]} degrees");
        // Back at the narrowest angle after a single Frames call.
        Assert.Equal(50f, seen[2], 3);
    }
}
