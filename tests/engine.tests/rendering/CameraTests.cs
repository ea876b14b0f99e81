/*
 * Checks the camera's conversions between world, screen and viewport, its rays, its pixel scale
 * and the choice of the main camera. Each test starts a HeadlessRun, whose screen is 1280 by 720
 * unless resized, and then builds its cameras, most of them through StageCamera, which other
 * rendering tests use too. Screen points count pixels from the bottom left with y upwards, and
 * their z holds the depth in front of the camera. Expected values come from round trips, from the
 * matrices or from simple geometry.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Heights and depths differ so that an error in the depth handling shows; all of the points
    /// lie in front of StageCamera.
    /// </summary>
    private static readonly Vector3[] s_points =
    {
        new(0, 1, 0), new(3.5f, -1, 0), new(-6, 4, 2), new(2, 0.5f, -3), new(-1, 8, 0.5f),
    };

    /// <summary>The match's view: from +z, a little above the stage, looking slightly down at it.</summary>
    internal static Camera StageCamera(bool orthographic)
    {
        // Callers start a HeadlessRun first. The orthographic size is half the visible height, so
        // 4 shows 8 units.
        var obj = new SceneObject("camera");
        obj.Transform.Position = new Vector3(0, 3, 12);
        obj.Transform.LookAt(new Vector3(0, 1, 0));
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.FieldOfView = 50f;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldPointsSurviveTheRoundTripThroughScreenAndViewport(bool orthographic)
    {
        _ = new HeadlessRun();
        Camera camera = StageCamera(orthographic);
        foreach (Vector3 world in s_points)
        {
            // The way back needs the depth that the way there stored in z; x and y alone would
            // name a whole line of world points.
            Near(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)));
            Near(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)));
        }
    }

    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1280, 720)]
    [InlineData(false, 720, 1280)]
    [InlineData(true, 720, 1280)]
    public void ScreenPointsAgreeWithTheViewAndProjectionTheGpuUses(bool orthographic, int width, int height)
    {
        var f = new HeadlessRun();
        f.Runtime.Device.SetScreenSize(width, height);
        Camera camera = StageCamera(orthographic);
        // Vectors are rows here, so the view comes first and the projection second.
        Matrix viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        foreach (Vector3 world in s_points)
        {
            Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            // Dividing by W gives -1 to 1, which is shifted to 0 to 1 and scaled to pixels: 0
            // lands on 640 of 1280. Y is not flipped, so +1 is the top row.
            var expected = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (clip.Y / clip.W * 0.5f + 0.5f) * height);
            Vector3 screen = camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(expected, new Vector2(screen.X, screen.Y)) < 0.01f, $"{world}: expected {expected}, got {screen}");
        }
    }

    [Fact]
    public void StageCameraLooksAtTheStageWithRightAndUpAsOnTheStage()
    {
        _ = new HeadlessRun();
        Camera camera = StageCamera(orthographic: false);
        Vector3 centre = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        // The point looked at falls in the middle of the screen, and since it lies on the view
        // axis its depth equals its plain distance, about 12.17.
        Near(new Vector3(640, 360, Vector3.Distance(camera.Transform.Position, new Vector3(0, 1, 0))), centre);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 1, 0)).X > 650);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 2, 0)).Y > 370);
        // Looking down: the floor in front of the stage is nearer, so its feet spread wider than its back.
        float front = camera.WorldToScreenPoint(new Vector3(1, 0, 2)).X - camera.WorldToScreenPoint(new Vector3(-1, 0, 2)).X;
        float back = camera.WorldToScreenPoint(new Vector3(1, 0, -2)).X - camera.WorldToScreenPoint(new Vector3(-1, 0, -2)).X;
        Assert.True(front > back);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RayThroughAPixelMeetsTheStageWhereThatPixelShowsIt(bool orthographic)
    {
        _ = new HeadlessRun();
        Camera camera = StageCamera(orthographic);
        var pixel = new Vector2(200, 500);
        Ray ray = camera.ScreenPointToRay(pixel);
        // Null when the ray misses the plane, hence the check before the value is used.
        float? distance = ray.Intersects(new Plane(Vector3.UnitZ, 0f));
        Assert.NotNull(distance);
        Vector3 hit = ray.Position + ray.Direction * distance!.Value;
        Vector3 shown = camera.WorldToScreenPoint(hit);
        Assert.True(Vector2.Distance(pixel, new Vector2(shown.X, shown.Y)) < 0.05f, $"ray meets the stage at {hit}, shown at {shown}");
    }

    [Fact]
    public void OrthographicViewSpansItsSizeVerticallyAndFollowsTheScreenShape()
    {
        var f = new HeadlessRun();
        var obj = new SceneObject("camera");
        obj.Transform.Position = new Vector3(0, 0, 10);
        obj.Transform.LookAt(Vector3.Zero);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        // Size 5 spreads 10 units over 720 pixels, 72 each: x = 1 lands at 640 + 72 = 712 and y =
        // 5 on the top edge.
        Near(new Vector3(640 + 720 / 10f, 720, 10), camera.WorldToScreenPoint(new Vector3(1, 5, 0)));

        f.Runtime.Device.SetScreenSize(720, 1280);
        // In portrait the half height stays 5 while the half width becomes 5 * 720 / 1280 =
        // 2.8125. Depth 10 from a camera at z = 10 gives z = 0.
        Near(new Vector3(-5f * 720 / 1280, -5, 0), camera.ScreenToWorldPoint(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledCamera()
    {
        _ = new HeadlessRun();
        // Main is static, so a new run has to start without cameras from earlier tests.
        Assert.Null(Camera.Main);
        Camera first = new SceneObject("first").AddComponent<Camera>();
        Camera second = new SceneObject("second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        // Disabling the component and deactivating its object both take a camera out of the
        // choice, at once and without a frame.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void PixelsPerUnitShrinkWithDistanceForPerspectiveOnly()
    {
        _ = new HeadlessRun();
        Camera perspective = StageCamera(orthographic: false);
        Assert.True(perspective.PixelsPerUnitAt(new Vector3(0, 1, 0)) > perspective.PixelsPerUnitAt(new Vector3(0, 1, -10)));
        Camera orthographic = StageCamera(orthographic: true);
        // 720 pixels over 8 units are 90 per unit, whatever the distance.
        Assert.Equal(720f / 8f, orthographic.PixelsPerUnitAt(new Vector3(0, 1, -10)), 3);
    }
}
