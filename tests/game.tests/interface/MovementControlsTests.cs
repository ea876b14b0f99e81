/*
 * Checks how held keys and the gamepad's left stick become the direction of the on-screen movement
 * joystick. The constructor puts a joystick on a bare canvas and attaches MovementControls. Each
 * case queues input, runs frames and reads Direction, first while the input is held and again
 * after its release.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class MovementControlsTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly Joystick m_stick;

    public MovementControlsTests()
    {
        m_stick = UiFactory.CreateJoystick(UiFactory.CreateCanvas("Canvas").RectTransform, 200f);
        m_stick.SceneObject.AddComponent<MovementControls>();
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// W with D would add up to (1, 1), so the expected direction is scaled to length 1, about
    /// 0.7071 on each axis, while A with D cancel out. A pad reading of 0.1 counts as rest, which
    /// leaves D in charge.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.A }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 0f, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, 0f, 0f, -1f)]
    [InlineData(new[] { Key.W, Key.D }, 0f, 0f, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f, 0f, 0f)]
    // The arrow keys belong to throwing.
    [InlineData(new[] { Key.Left, Key.Up }, 0f, 0f, 0f, 0f)]
    // The gamepad's left stick, beyond its rest, wins over the keys.
    [InlineData(new[] { Key.D }, -0.5f, 0.25f, -0.5f, 0.25f)]
    [InlineData(new[] { Key.D }, 0.1f, 0f, 1f, 0f)]
    public void KeysAndTheLeftStickLeanTheMovementStick(Key[] held, float padX, float padY, float x, float y)
    {
        foreach (Key key in held) m_f.Runtime.Input.Enqueue(new KeyEvent(key, true));
        m_f.Runtime.Input.SetGamepad(new GamepadState(new Vector2(padX, padY), Vector2.Zero, GamepadButtons.None));
        m_f.Frames(2);
        Assert.True(Vector2.Distance(new Vector2(x, y), m_stick.Direction) < 1e-3f, m_stick.Direction.ToString());

        // Let go of everything: the stick is centred at once.
        foreach (Key key in held) m_f.Runtime.Input.Enqueue(new KeyEvent(key, false));
        m_f.Runtime.Input.SetGamepad(default);
        m_f.Frames(2);
        Assert.Equal(Vector2.Zero, m_stick.Direction);
    }
}
