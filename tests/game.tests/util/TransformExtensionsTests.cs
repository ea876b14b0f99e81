/*
 * Exercises the Transform extensions that destroy, sort and aim scene objects. Each test gets its
 * own runtime, made current before any SceneObject is created, and builds its hierarchy through
 * ParentWithChildren or a lone looker. Aiming results go through AssertAngles, which compares
 * angles around the circle, so 359.99 and 0 count as close.
 */
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class TransformExtensionsTests
{
    private sealed class Rank : Behaviour
    {
        public int value;
    }

    /// <summary>
    /// Set up by the field initializer, so it is the ambient runtime before a test body runs; the
    /// deferred destroy test also needs the instance to step a frame.
    /// </summary>
    private readonly Runtime m_runtime = TestRuntime.Start();

    private static SceneObject ParentWithChildren(int count)
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < count; i++) new SceneObject("Child " + i).Transform.SetParent(parent.Transform);
        return parent;
    }

    [Fact]
    public void DestroyChildrenWaitsForEndOfFrame()
    {
        SceneObject parent = ParentWithChildren(3);
        // Fetched beforehand, because after the destroy the parent no longer leads to it.
        SceneObject child = parent.Transform.GetChild(1).SceneObject;

        parent.Transform.DestroyChildren();
        Assert.False(child.IsDestroyed);

        // One step carries the frame to its end, where the pending destroys are carried out.
        new HeadlessHost(m_runtime).Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DestroyChildrenImmediateDestroysEveryChildAtOnce()
    {
        SceneObject parent = ParentWithChildren(4);

        parent.Transform.DestroyChildrenImmediate();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void ReorderChildrenSortsOwnersIncludingInactiveOnes()
    {
        SceneObject parent = ParentWithChildren(4);
        int[] ranks = [3, 1, 2, 0];
        for (int i = 0; i < ranks.Length; i++) parent.Transform.GetChild(i).SceneObject.AddComponent<Rank>().value = ranks[i];
        // A lookup that skips inactive objects would miss this child's Rank, so it guards the sort
        // against losing or misplacing it.
        parent.Transform.GetChild(2).SceneObject.SetActive(false);

        parent.Transform.ReorderChildren(Comparer<Rank>.Create((a, b) => a.value.CompareTo(b.value)));

        // Ranks 3, 1, 2, 0 belong to children 0 to 3, so ascending order starts with Child 3 (rank
        // 0) and ends with Child 0 (rank 3).
        Assert.Equal(["Child 3", "Child 1", "Child 2", "Child 0"], Enumerable.Range(0, 4).Select(i => parent.Transform.GetChild(i).SceneObject.Name));
    }

    [Fact]
    public void LookAtYTurnsOnlyAboutTheVerticalAxis()
    {
        var obj = new SceneObject("Looker");
        obj.Transform.LocalEulerAngles = new Vector3(20, 0, 10);

        // The point lies at yaw 50, since X is the sine and Z the cosine. Its height of 0.7 would
        // change the pitch if it were not ignored.
        obj.Transform.LookAtY(new Vector3(MathF.Sin(MathHelper.ToRadians(50)), 0.7f, MathF.Cos(MathHelper.ToRadians(50))));

        AssertAngles(new Vector3(20, 50, 10), obj.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// A limit of -1 leaves that axis free. Clamping works on the signed angle: yaw -40 with limit
    /// 30 becomes -30, read back as 330, and pitch -50 with limit 15 becomes -15, read back as 345.
    /// </summary>
    [Theory]
    [InlineData(-10, -10, -1, 30, 350, 350)]
    [InlineData(-10, -40, -1, 30, 350, 330)]
    [InlineData(0, 60, -1, 30, 0, 30)]
    [InlineData(0, -60, -1, 30, 0, 330)]
    [InlineData(-50, 20, 15, -1, 345, 20)]
    [InlineData(-50, 100, -1, -1, 310, 100)]
    public void LookAtWithLimitsClampsSignedAnglesOfLimitedAxes(float pitch, float yaw, float xLimits, float yLimits, float expectedX, float expectedY)
    {
        var obj = new SceneObject("Looker");
        // The looker stands at the origin, so turning the forward axis by pitch and yaw gives a
        // point that needs exactly those angles.
        Vector3 point = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(pitch, yaw, 0)) * 4f;

        obj.Transform.LookAtWithLimits(point, xLimits, yLimits);

        AssertAngles(new Vector3(expectedX, expectedY, 0), obj.Transform.EulerAngles);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(0f, DeltaDegrees(expected.X, actual.X), 2);
        Assert.Equal(0f, DeltaDegrees(expected.Y, actual.Y), 2);
        Assert.Equal(0f, DeltaDegrees(expected.Z, actual.Z), 2);
    }

    private static float DeltaDegrees(float a, float b)
    {
        // A difference above 180 is the long way round: 359.99 becomes -0.01.
        float d = Rotations.Wrap(a - b);
        return d > 180f ? d - 360f : d;
    }
}
