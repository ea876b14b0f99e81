/*
 * Checks transform arithmetic, parenting, angle conversion and the caching of world matrices. The
 * early tests compare single results with values worked out by hand. The later ones build a chain
 * of root, middle and leaf from a ChainValues record, apply changes produced by Change, and
 * compare the result with a chain built afresh from the final values, or watch the leaf's Version.
 * A HeadlessRun is created before any scene object.
 */
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        var f = new HeadlessRun();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(1, 2, 0);
        // A quarter turn about Z carries local X onto world Y, so the hand at local (1, 0, 0) ends
        // up at (1, 2, 0) + (0, 1, 0) = (1, 3, 0).
        body.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(body.Transform, worldPositionStays: false);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(1, 3, 0), hand.Transform.Position);
        Near(new Vector3(0, 1, 0), hand.Transform.Right);
        Near(new Vector3(1, 0, 0), body.Transform.InverseTransformPoint(new Vector3(1, 3, 0)));
        Near(new Vector3(0, 1, 0), body.Transform.TransformDirection(Vector3.UnitX));

        // Setting the world position works back to a local one: the offset from the body is (0, 3,
        // 0), which turned back by 90 degrees is (3, 0, 0).
        hand.Transform.Position = new Vector3(1, 5, 0);
        Near(new Vector3(3, 0, 0), hand.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementWhenAsked()
    {
        var f = new HeadlessRun();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(7, 1, 0);
        // World placement is kept by default, so the local values are recomputed. The offset (2,
        // 1, 0) divided by the parent's scale of 2 gives (1, 0.5, 0), and the local scale shrinks
        // to keep the world scale at one.
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(7, 1, 0), b.Transform.Position);
        Near(new Vector3(1, 0.5f, 0), b.Transform.LocalPosition);
        Near(Vector3.One, b.Transform.LossyScale);
    }

    [Fact]
    public void NegativeXScaleMirrorsChildPoints()
    {
        var f = new HeadlessRun();
        var bot = new SceneObject("bot");
        bot.Transform.LocalScale = new Vector3(-1, 1, 1);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(bot.Transform, worldPositionStays: false);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        // The parent's X scale of -1 turns 0.5 into -0.5 and leaves Y alone.
        Near(new Vector3(-0.5f, 1, 0), arm.Transform.Position);
        Assert.Equal(-1f, arm.Transform.LossyScale.X);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // Rotations are compared instead of angles, since different angle triples can describe the
        // same rotation. The absolute value is needed because a quaternion and its negation are
        // also the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void RotationAboutZIsThe2DAngle()
    {
        Assert.Equal(30f, Rotations.ToEuler(Rotations.FromAngle2D(30)).Z, 3);
        // Angles come back as positive degrees, so -30 is reported as -30 + 360 = 330.
        Assert.Equal(330f, Rotations.ToEuler(Rotations.FromAngle2D(-30)).Z, 3);
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTarget()
    {
        var f = new HeadlessRun();
        var shadow = new SceneObject("shadow");
        shadow.Transform.Position = new Vector3(1, 1, 1);
        shadow.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, shadow.Transform.Forward);
        shadow.Transform.LookAt(new Vector3(4, 5, 1));
        // The offset to the target is (3, 4, 0), of length 5, so the unit direction is (0.6, 0.8,
        // 0).
        Near(new Vector3(0.6f, 0.8f, 0), shadow.Transform.Forward);
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        var f = new HeadlessRun();
        var p = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(p.Transform);
        b.Transform.SetParent(p.Transform);
        // Moving b to the front pushes a from 0 to 1.
        b.Transform.SiblingIndex = 0;
        Assert.Same(b.Transform, p.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        // The parent p already sits above a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(a.Transform));
    }

    /// <summary>A root, a middle and a leaf transform, each placed by its local values.</summary>
    private sealed record ChainValues(Vector3 RootPosition, float RootAngle, Vector3 RootScale, Vector3 MiddlePosition, float MiddleAngle, Vector3 LeafPosition)
    {
        /// <summary>
        /// The root is turned and scaled unevenly and the middle is turned again, so applying the
        /// steps in a wrong order changes the result.
        /// </summary>
        public static readonly ChainValues Start = new(new Vector3(1, 2, 0), 30f, new Vector3(2, 1, 1), new Vector3(1, 0, 0), 45f, new Vector3(0, 1, 0.5f));

        public (Transform Root, Transform Middle, Transform Leaf) Build()
        {
            var root = new SceneObject("root").Transform;
            var middle = new SceneObject("middle").Transform;
            var leaf = new SceneObject("leaf").Transform;
            // Links are made while the transforms are still unplaced and with local values kept,
            // so the values set below are exactly the ones in the record.
            middle.SetParent(root, worldPositionStays: false);
            leaf.SetParent(middle, worldPositionStays: false);
            root.LocalPosition = RootPosition;
            root.LocalRotation = Rotations.FromAngle2D(RootAngle);
            root.LocalScale = RootScale;
            middle.LocalPosition = MiddlePosition;
            middle.LocalRotation = Rotations.FromAngle2D(MiddleAngle);
            leaf.LocalPosition = LeafPosition;
            return (root, middle, leaf);
        }

        /// <summary>Sets only the values that differ from <paramref name="before"/>, so the rest of the chain hears of it through its parents.</summary>
        public void ApplyOver(ChainValues before, Transform root, Transform middle, Transform leaf)
        {
            // The comparison matters: assigning even an equal value counts as a change and would
            // refresh caches that the test wants to catch out of date.
            if (RootPosition != before.RootPosition) root.LocalPosition = RootPosition;
            if (RootAngle != before.RootAngle) root.LocalRotation = Rotations.FromAngle2D(RootAngle);
            if (RootScale != before.RootScale) root.LocalScale = RootScale;
            if (MiddlePosition != before.MiddlePosition) middle.LocalPosition = MiddlePosition;
            if (MiddleAngle != before.MiddleAngle) middle.LocalRotation = Rotations.FromAngle2D(MiddleAngle);
            if (LeafPosition != before.LeafPosition) leaf.LocalPosition = LeafPosition;
        }
    }

    /// <summary>
    /// Pairs six changes with four earlier reads, giving 24 cases.
    /// </summary>
    public static TheoryData<string, string> ChangesAndReads()
    {
        var data = new TheoryData<string, string>();
        foreach (string change in new[] { "root moves", "root turns", "root scales", "middle moves", "middle turns", "leaf moves" })
        {
            foreach (string read in new[] { "nothing", "root", "middle", "leaf" }) data.Add(change, read);
        }
        return data;
    }

    // World matrices and their inverses are cached down the chain; whichever of them were worked out before,
    // two changes in a row must reach the leaf as if the chain had been built with the final values.
    [Theory]
    [MemberData(nameof(ChangesAndReads))]
    public void CachedWorldValuesFollowEveryChange(string change, string readBefore)
    {
        var f = new HeadlessRun();
        (Transform root, Transform middle, Transform leaf) = ChainValues.Start.Build();
        Transform? read = readBefore switch { "root" => root, "middle" => middle, "leaf" => leaf, _ => null };
        // Reading the inverse fills the caches on the way, so the changes below meet a chain that
        // is partly or wholly worked out. For "nothing" the chain starts unread.
        if (read != null) _ = read.WorldToLocal;

        Change(change, 1f).ApplyOver(ChainValues.Start, root, middle, leaf);
        // Both records are offsets from Start, so they differ only in the value under test.
        // Nothing is read between the two changes, which checks that the second still gets through
        // when the caches are already out of date.
        Change(change, 2f).ApplyOver(Change(change, 1f), root, middle, leaf);

        (Transform freshRoot, Transform freshMiddle, Transform freshLeaf) = Change(change, 2f).Build();
        // The fresh chain never held older values, so it serves as the reference.
        NearMatrix(freshLeaf.LocalToWorld, leaf.LocalToWorld);
        NearMatrix(freshLeaf.WorldToLocal, leaf.WorldToLocal);
        NearMatrix(freshMiddle.WorldToLocal, middle.WorldToLocal);
        NearMatrix(freshRoot.WorldToLocal, root.WorldToLocal);
        Near(freshLeaf.Position, leaf.Position);
    }

    /// <summary>
    /// The amount is measured from Start and does not add up over calls: "root turns" gives 30 + 40
    /// = 70 degrees for 1 and 110 for 2. "root scales" uses a negative X, so mirroring is covered
    /// as well. Any other name falls through to moving the leaf.
    /// </summary>
    private static ChainValues Change(string change, float by) => change switch
    {
        "root moves" => ChainValues.Start with { RootPosition = ChainValues.Start.RootPosition + new Vector3(by, -by, 0) },
        "root turns" => ChainValues.Start with { RootAngle = ChainValues.Start.RootAngle + 40f * by },
        "root scales" => ChainValues.Start with { RootScale = new Vector3(-1.5f * by, 0.5f, 1) },
        "middle moves" => ChainValues.Start with { MiddlePosition = ChainValues.Start.MiddlePosition + new Vector3(0, by, 0) },
        "middle turns" => ChainValues.Start with { MiddleAngle = ChainValues.Start.MiddleAngle - 70f * by },
        _ => ChainValues.Start with { LeafPosition = ChainValues.Start.LeafPosition + new Vector3(by, by, 0) },
    };

    // What a body relies on to skip transforms nothing touched: a version read right after the world matrix.
    [Theory]
    [InlineData("root moves")]
    [InlineData("root scales")]
    [InlineData("middle turns")]
    [InlineData("leaf moves")]
    public void VersionReadAfterTheMatrixChangesWithIt(string change)
    {
        var f = new HeadlessRun();
        (Transform root, Transform middle, Transform leaf) = ChainValues.Start.Build();
        // The matrix is read before the version, because the version is only relied on as a stamp
        // of a matrix that has been worked out.
        _ = leaf.LocalToWorld;
        int version = leaf.Version;

        Change(change, 1f).ApplyOver(ChainValues.Start, root, middle, leaf);
        Assert.NotEqual(version, leaf.Version);

        // Brings the matrix up to date again, so that the second change starts from the same state
        // as the first.
        _ = leaf.LocalToWorld;
        version = leaf.Version;
        Change(change, 2f).ApplyOver(Change(change, 1f), root, middle, leaf);
        Assert.NotEqual(version, leaf.Version);
    }

    [Fact]
    public void VersionStaysWhileNothingReachesTheMatrix()
    {
        var f = new HeadlessRun();
        (Transform root, Transform middle, Transform leaf) = ChainValues.Start.Build();
        _ = leaf.LocalToWorld;
        int version = leaf.Version;

        // None of these touches the leaf's world matrix: two are reads, and the sibling shares the
        // leaf's parent without being above it.
        _ = root.WorldToLocal;
        _ = leaf.Position;
        var sibling = new SceneObject("sibling").Transform;
        sibling.SetParent(middle, worldPositionStays: false);
        sibling.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(version, leaf.Version);

        // Assigning the value it already has still counts as a change, and it reaches the leaf
        // through its parent. Code that wants to keep the version must skip the assignment.
        middle.LocalPosition = middle.LocalPosition;
        Assert.NotEqual(version, leaf.Version);
    }

    /// <summary>
    /// Compares element by element with the same tolerance as Near and reports the first one that
    /// is off.
    /// </summary>
    private static void NearMatrix(Matrix expected, Matrix actual)
    {
        float[] e = Matrix.ToFloatArray(expected), a = Matrix.ToFloatArray(actual);
        for (int i = 0; i < e.Length; i++) Assert.True(MathF.Abs(e[i] - a[i]) < 1e-4f, $"element {i}: expected {expected}, got {actual}");
    }
}
