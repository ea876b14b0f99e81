/*
 * Checks that a joystick turns a pointer's offset from its centre into axes between -1 and 1, and
 * that the axes drop to zero on release while the handle glides back. MakeStick puts a stick at a
 * screen point, so the tests can queue presses and moves around that point, run frames and read
 * Direction. Besides pointers, Push and SetAxesForTesting can deflect a stick; a pointer holding
 * it takes precedence over pushes. AxisReader records what another component sees in its Update.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// Half the size given to CreateJoystick, and the pointer distance that means full deflection.
    /// An offset of 50 pixels therefore reads 0.5.
    /// </summary>
    private const float Radius = 100f;

    private static Joystick MakeStick(UiFixture f, Vector2 center, string name = "stick")
    {
        Joystick stick = UiFactory.CreateJoystick(f.Root, 2f * Radius, name);
        // AnchoredPosition is expressed in the root's units, so the screen point is first
        // converted into the root's space.
        Vector3 local = f.Root.InverseTransformPoint(new Vector3(center, 0f));
        stick.RectTransform.AnchoredPosition = new Vector2(local.X, local.Y);
        return stick;
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, 100f, 0f, 1f)]
    [InlineData(0f, -30f, 0f, -0.3f)]
    // Beyond the ring the stick stays at full deflection in the pointer's direction.
    [InlineData(300f, 400f, 0.6f, 0.8f)]
    public void AxesAreThePointersOffsetFromTheCentreInRingRadii(float dx, float dy, float horizontal, float vertical)
    {
        var f = new UiFixture();
        Joystick stick = MakeStick(f, new Vector2(500f, 500f));

        // The press at the centre gives no deflection, so the move alone decides the result.
        f.Down(0, new Vector2(500f, 500f));
        f.Frames();
        f.Move(0, new Vector2(500f + dx, 500f + dy));
        f.Frames();

        Near(new Vector2(horizontal, vertical), stick.Direction);
        // The handle is drawn at the limited direction times the radius: for a pointer at (300,
        // 400) it stops at (60, 80).
        Near(new Vector2(horizontal, vertical) * Radius, stick.Handle!.AnchoredPosition);
    }

    /// <summary>
    /// An axis that is not snapped keeps its value. With x snapped, (0.5, 0.8) lies about 32
    /// degrees from the vertical and reads 1, while (0.1, 0.9) lies about 6 degrees from it and
    /// reads 0. The vertical axis follows the same rule from the horizontal, which is why (0.9,
    /// -0.1) gives 0 for y.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.3f, 0.9f, 0.3f, 0.9f)]
    [InlineData(true, false, 0.5f, 0.8f, 1f, 0.8f)]
    // Within 22.5 degrees of the vertical a snapped horizontal axis reads zero.
    [InlineData(true, false, 0.1f, 0.9f, 0f, 0.9f)]
    [InlineData(true, true, -0.5f, 0.5f, -1f, 1f)]
    [InlineData(false, true, 0.9f, -0.1f, 0.9f, 0f)]
    [InlineData(true, true, 0f, -0.2f, 0f, -1f)]
    public void SnappingPutsEachSnappedAxisAtMinusOneZeroOrOne(bool snapX, bool snapY, float x, float y, float horizontal, float vertical)
    {
        var f = new UiFixture();
        Joystick stick = MakeStick(f, new Vector2(500f, 500f));
        stick.SnapX = snapX;
        stick.SnapY = snapY;

        // No move follows, because a press away from the centre deflects the stick at once.
        f.Down(0, new Vector2(500f + x * Radius, 500f + y * Radius));
        f.Frames();

        Near(new Vector2(horizontal, vertical), stick.Direction);
    }

    [Theory]
    [InlineData(InputQueue.MousePointerId, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void AxesAreExactlyZeroInTheFrameOfTheRelease(int pointer, bool cancel)
    {
        var f = new UiFixture();
        Joystick stick = MakeStick(f, new Vector2(500f, 500f));
        // Reading from an Update shows the axes during the frame itself. A check after the frame
        // alone could miss a release that reaches other components one frame late.
        var reader = new SceneObject("reader").AddComponent(new AxisReader { Stick = stick });

        f.Down(pointer, new Vector2(580f, 500f));
        f.Frames();
        Assert.Equal(0.8f, reader.Seen[^1].X, 4);
        if (cancel) f.Cancel(pointer, new Vector2(580f, 500f));
        else f.Up(pointer, new Vector2(580f, 500f));
        f.Frames();

        Assert.Equal(Vector2.Zero, reader.Seen[^1]);
        Assert.False(stick.IsHeld);
        // Only the drawing glides back: the handle is still on its way in the frame of the release.
        Assert.NotEqual(Vector2.Zero, stick.Handle!.AnchoredPosition);
        f.Frames(10);
        // The glide has to end exactly at the centre, not just near it.
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
        // The first entry is the frame with the stick held at 0.8. The rest must be exactly zero,
        // so the gliding handle never shows in the axes.
        Assert.All(reader.Seen.Skip(1), axes => Assert.Equal(Vector2.Zero, axes));
    }

    [Fact]
    public void APushHoldsTheStickUntilLetGoAndAPointerOnTheStickWins()
    {
        var f = new UiFixture();
        Joystick stick = MakeStick(f, new Vector2(500f, 500f));
        var reader = new SceneObject("reader").AddComponent(new AxisReader { Stick = stick });

        // A push is limited to length 1: (3, 4) has length 5 and becomes (0.6, 0.8). One call
        // lasts over both frames.
        stick.Push(new Vector2(3f, 4f));
        f.Frames(2);
        Near(new Vector2(0.6f, 0.8f), stick.Direction);
        Assert.True(stick.IsPushed);

        // A pointer takes the stick over; pushes meanwhile change nothing.
        f.Down(0, new Vector2(450f, 500f));
        f.Frames();
        stick.Push(new Vector2(0f, 1f));
        f.Frames();
        Near(new Vector2(-0.5f, 0f), stick.Direction);
        Assert.False(stick.IsPushed);
        f.Up(0, new Vector2(450f, 500f));
        f.Frames();

        // With the pointer gone, a push takes hold again.
        stick.Push(new Vector2(0f, -0.5f));
        f.Frames();
        // LetGo clears the axes immediately; the first check runs before another frame.
        stick.LetGo();
        Assert.Equal(Vector2.Zero, stick.Direction);
        f.Frames();
        Assert.Equal(Vector2.Zero, reader.Seen[^1]);
        Assert.False(stick.IsPushed);
    }

    [Fact]
    public void TwoTouchesDriveTwoJoysticksAtOnce()
    {
        var f = new UiFixture();
        Joystick move = MakeStick(f, new Vector2(300f, 300f), "move");
        Joystick aim = MakeStick(f, new Vector2(1500f, 300f), "aim");

        f.Down(0, new Vector2(300f, 300f));
        f.Down(1, new Vector2(1500f, 300f));
        f.Frames();
        f.Move(0, new Vector2(300f, 350f));
        f.Move(1, new Vector2(1450f, 300f));
        f.Frames();
        Near(new Vector2(0f, 0.5f), move.Direction);
        Near(new Vector2(-0.5f, 0f), aim.Direction);

        // A third touch on a held stick does not take it over.
        f.Down(2, new Vector2(1500f, 400f));
        f.Frames();
        Near(new Vector2(-0.5f, 0f), aim.Direction);

        // Pointer 2 is still down on the stick, yet it does not inherit it when pointer 1 lets go:
        // the axes of aim go to zero. The other stick keeps following its own pointer.
        f.Up(1, new Vector2(1450f, 300f));
        f.Move(0, new Vector2(200f, 300f));
        f.Frames();
        Near(new Vector2(-1f, 0f), move.Direction);
        Assert.Equal(Vector2.Zero, aim.Direction);
    }

    [Fact]
    public void TheTestSetterHoldsTheStickWithoutAPointer()
    {
        var f = new UiFixture();
        Joystick stick = MakeStick(f, new Vector2(500f, 500f));

        // Takes effect without a frame and is limited to length 1, like a push.
        stick.SetAxesForTesting(new Vector2(3f, 4f));

        Near(new Vector2(0.6f, 0.8f), stick.Direction);
    }

    private sealed class AxisReader : Behaviour
    {
        /// <summary>
        /// Set in the object initializer, before the component is added, so Update finds it in
        /// place.
        /// </summary>
        public Joystick Stick = null!;
        public List<Vector2> Seen = new();

        protected internal override void Update() => Seen.Add(Stick.Direction);
    }
}
