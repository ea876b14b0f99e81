/*
 * Checks three components that place or scale an object each frame from a camera or a set of
 * bodies. The tests put the camera and bodies at chosen points, add the component, run a frame so
 * that it acts, then read the object's transform. The scale formula is also called directly,
 * without a frame. Positions and directions are compared within a small tolerance, except where
 * nothing may move.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>The effects that follow a camera or bodies: distance scaling, facing the camera, the simple shadow.</summary>
public sealed class CameraEffectsTests : IDisposable
{
    // Keys at 0, 2 and 4: read at a key's time the curve gives the key's value whatever its tangents.
    private static readonly AnimationCurve s_curve = new(new Keyframe(0f, 0f), new Keyframe(2f, 0.8f), new Keyframe(4f, 1f));

    /// <summary>
    /// Field initializers run in textual order, so the headless run exists before the camera's
    /// scene object is made.
    /// </summary>
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly Camera m_camera = new SceneObject("Camera").AddComponent<Camera>();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Distances outside 2 to 10 are held at the ends: 0 gives scale 1 as 2 does, and 25 gives 3 as
    /// 10 does.
    /// </summary>
    private ScaleWithCameraDistance Scaler(SceneObject obj) =>
        obj.AddComponent(new ScaleWithCameraDistance(m_camera, s_curve) { minDistance = 2f, maxDistance = 10f, minScale = 1f, maxScale = 3f });

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    // Halfway through the range is the middle key's time once the curve is stretched over the range: 1 + 2 × 0.8.
    [InlineData(6f, 2.6f)]
    [InlineData(10f, 3f)]
    [InlineData(25f, 3f)]
    public void ScaleIsBoundedAndFollowsTheStretchedCurveInBetween(float distance, float scale) =>
        Assert.Equal(scale, Scaler(new SceneObject("Glow")).GetScale(distance), 4);

    [Fact]
    public void ObjectTakesTheScaleOfItsDistanceToTheCamera()
    {
        // The glow stays at the origin, 6 from the camera, which should give the 2.6 of the middle
        // case above.
        m_camera.Transform.Position = new Vector3(0f, 0f, 6f);
        ScaleWithCameraDistance scaler = Scaler(new SceneObject("Glow"));
        m_f.Frames();

        Assert.Equal(new Vector3(2.6f), scaler.Transform.LocalScale, new VectorComparer());
    }

    [Fact]
    public void FacingObjectPointsItsFaceAtTheCameraAndStaysUpright()
    {
        m_camera.Transform.Position = new Vector3(3f, 1f, 5f);
        var obj = new SceneObject("Glow");
        obj.Transform.Position = new Vector3(1f, 0f, 0f);
        obj.AddComponent(new AlwaysFaceCamera(m_camera));
        m_f.Frames();

        // Camera minus object: (3, 1, 5) - (1, 0, 0) = (2, 1, 5), normalized.
        Assert.Equal(Vector3.Normalize(new Vector3(2f, 1f, 5f)), obj.Transform.Forward, new VectorComparer());
        // A level right axis rules out roll, and the check on the up axis rules out hanging upside
        // down.
        Assert.Equal(0f, obj.Transform.Right.Y, 4);
        Assert.True(obj.Transform.Up.Y > 0f);
    }

    [Fact]
    public void ShadowLiesFlatOnTheGroundUnderTheBodiesAverage()
    {
        Transform[] bodies = [Body(new Vector3(0f, 5f, 2f)), Body(new Vector3(2f, 9f, 4f))];
        var shadow = new SceneObject("Shadow");
        shadow.AddComponent(new SimpleShadow(bodies));
        m_f.Frames();

        // X is (0 + 2) / 2 and Z is (2 + 4) / 2; the bodies' mean height of 7 is dropped for the
        // ground at 0.
        Assert.Equal(new Vector3(1f, 0f, 3f), shadow.Transform.Position, new VectorComparer());
        // Its face turned up, towards a camera above the stage.
        Assert.Equal(Vector3.UnitY, shadow.Transform.Forward, new VectorComparer());
    }

    [Fact]
    public void ShadowWithoutBodiesStaysWhereItIs()
    {
        var shadow = new SceneObject("Shadow");
        shadow.Transform.Position = new Vector3(4f, 2f, 1f);
        // With no bodies there is no average to take, so the position must come through exactly,
        // without tolerance.
        shadow.AddComponent(new SimpleShadow([]));
        m_f.Frames();

        Assert.Equal(new Vector3(4f, 2f, 1f), shadow.Transform.Position);
    }

    private static Transform Body(Vector3 position)
    {
        var body = new SceneObject("Body");
        body.Transform.Position = position;
        return body.Transform;
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal may differ slightly in their bits, so a constant hash keeps
        /// equal values from hashing apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
