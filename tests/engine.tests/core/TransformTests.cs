using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        var f = new HeadlessRun();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(1, 2, 0);
        body.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(body.Transform, worldPositionStays: false);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(1, 3, 0), hand.Transform.Position);
        Near(new Vector3(0, 1, 0), hand.Transform.Right);
        Near(new Vector3(1, 0, 0), body.Transform.InverseTransformPoint(new Vector3(1, 3, 0)));
        Near(new Vector3(0, 1, 0), body.Transform.TransformDirection(Vector3.UnitX));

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
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void RotationAboutZIsThe2DAngle()
    {
        Assert.Equal(30f, Rotations.ToEuler(Rotations.FromAngle2D(30)).Z, 3);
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
        b.Transform.SiblingIndex = 0;
        Assert.Same(b.Transform, p.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(a.Transform));
    }
}
