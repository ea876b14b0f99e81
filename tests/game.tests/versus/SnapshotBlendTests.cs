/*
 * Checks the geometry of SnapshotBlend. Between places a body at a share of the way between two
 * snapshots: angles turn the short way, shares below 0 hold at the start, shares above 1 run on,
 * and a move beyond SnapDistance shows the end state at once. FromBody and ToBody convert a point
 * between a body's own axes and the world's, and are tested as inverses of each other.
 */
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class SnapshotBlendTests
{
    /// <summary>From (ax, ay, a-angle) to (bx, by, b-angle) at share t: where the body is shown.</summary>
    public static TheoryData<string, float[], float, float[]> Blends => new()
    {
        { "halfway along a short move", [0f, 0f, 0f, 0.4f, -0.2f, 1f], 0.5f, [0.2f, -0.1f, 0.5f] },
        { "a quarter of the way", [1f, 2f, -1f, 1.4f, 2f, 1f], 0.25f, [1.1f, 2f, -0.5f] },
        { "turning the short way over half a turn", [0f, 0f, 3.0f, 0f, 0f, -3.0f], 0.5f, [0f, 0f, MathF.PI] },
        { "turning the short way the other side", [0f, 0f, -3.0f, 0f, 0f, 3.0f], 0.5f, [0f, 0f, -MathF.PI] },
        { "a share past the end runs on along the way", [0f, 0f, 0f, 0.5f, -0.25f, 1f], 1.2f, [0.6f, -0.3f, 1.2f] },
        { "turning on past the end the short way", [0f, 0f, 3.0f, 0f, 0f, -3.0f], 1.5f, [0f, 0f, 3.0f + (MathF.Tau - 6f) * 1.5f] },
        { "a share before the start is the start", [0f, 0f, 0f, 0.5f, 0f, 0f], -0.3f, [0f, 0f, 0f] },
        { "just inside the snap distance is blended", [0f, 0f, 0f, SnapshotBlend.SnapDistance - 0.01f, 0f, 0f], 0.5f, [(SnapshotBlend.SnapDistance - 0.01f) / 2f, 0f, 0f] },
        { "a jump past the snap distance is not dragged", [0f, 0f, 0f, 3f, 1f, 2f], 0.1f, [3f, 1f, 2f] },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void ABodyIsShownBetweenTwoSnapshotsOrSnappedPastADistance(string what, float[] ab, float t, float[] expected)
    {
        // The first three numbers are the start's x, y and angle, the last three the end's. In the
        // jump case the move from (0, 0) to (3, 1) is about 3.16 long, so even a share of 0.1
        // gives the end, angle included.
        BodyState shown = SnapshotBlend.Between(new BodyState { x = ab[0], y = ab[1], angle = ab[2] }, new BodyState { x = ab[3], y = ab[4], angle = ab[5] }, t);

        Assert.True(MathF.Abs(shown.x - expected[0]) < 1e-4f && MathF.Abs(shown.y - expected[1]) < 1e-4f, $"{what}: ({shown.x}, {shown.y})");
        // Whole turns are taken out, so pi and -pi count as equal. From 3.0 to -3.0 the short way
        // is 2 pi - 6, about 0.283, and halfway along it is 3.0 + 0.142, about pi.
        Assert.True(MathF.Abs(MathF.IEEERemainder(shown.angle - expected[2], MathF.Tau)) < 1e-4f, $"{what}: angle {shown.angle}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.3f, 0.1f)]
    [InlineData(2f, -1f, 1.2f, -0.05f, 0.4f)]
    [InlineData(-3f, 0.5f, -2.8f, 0.2f, -0.6f)]
    public void APointInABodysAxesComesBackFromTheWorldsAxes(float x, float y, float angle, float localX, float localY)
    {
        var body = new BodyState { x = x, y = y, angle = angle };
        BodyState world = SnapshotBlend.FromBody(body, new Vector2(localX, localY), 0.3f);

        // ToBody has to undo both the body's position and its turn; the middle and last rows would
        // show a wrong order or sign.
        Vector2 back = SnapshotBlend.ToBody(body, new Vector2(world.x, world.y));

        Assert.Equal(localX, back.X, 1e-4f);
        Assert.Equal(localY, back.Y, 1e-4f);
        // The third argument is an angle relative to the body and is added to the body's own
        // without wrapping, so 1.2 gives 1.5.
        Assert.Equal(angle + 0.3f, world.angle, 1e-5f);
        // The distance from the body's origin is the local point's length whatever the body's turn.
        Assert.Equal(new Vector2(localX, localY).Length(), Vector2.Distance(new Vector2(x, y), new Vector2(world.x, world.y)), 1e-4f);
    }
}
