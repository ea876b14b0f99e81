/*
 * Checks how the joystick and the idle sway together place the local fighter's torso target. The
 * constructor fixes the sway's size and speed; each test then starts the marionette system, which
 * sets the standing targets, followed by the movement system, which moves the local one. Expected
 * positions are the standing point plus the stick's offset plus Sway().
 */
using Microsoft.Xna.Framework;
using static Game.Tests.FightersFixture;

namespace Game.Tests;

public sealed class SLocalPlayerMovementControlsTests : IDisposable
{
    private readonly FightersFixture m_f = new();

    public SLocalPlayerMovementControlsTests()
    {
        // Sway() below repeats this radius and the speed of 2 as literals, so change them
        // together.
        m_f.Config.controls.randomMovement = 0.1f;
        m_f.Config.controls.randomMovementSpeed = 2f;
    }

    public void Dispose() => m_f.Dispose();

    [Theory]
    [InlineData(0f, 0f, false, 0f, 0f)] // released: only the sway
    [InlineData(0.6f, 0.8f, false, 0.6f, 0.8f)] // full deflection of the round stick, up and to the right
    [InlineData(-0.4f, -0.7f, false, -0.4f, -0.7f)]
    [InlineData(0.9f, 0.2f, true, 1f, 0f)] // snapped to the nearer of eight directions
    [InlineData(-0.5f, -0.6f, true, -1f, -1f)]
    public void TorsoIsPulledToTheStandingPointOffsetByTheJoystickPlusTheSway(float x, float y, bool snap, float offsetX, float offsetY)
    {
        // Snapping gives full deflection on each axis involved: (0.9, 0.2) lies about 13 degrees
        // off the right and becomes (1, 0), while (-0.5, -0.6) becomes the diagonal (-1, -1).
        m_f.Joystick.SnapX = snap;
        m_f.Joystick.SnapY = snap;
        m_f.Joystick.SetAxesForTesting(new Vector2(x, y));
        m_f.Start(new SMarionette(), new SLocalPlayerMovementControls());

        // Several frames show that the offset is applied to the fixed standing point anew and
        // doesn't add up.
        for (int frame = 0; frame < 3; frame++)
        {
            m_f.Frames(1);
            Near(new Vector2(LocalX + offsetX, 1.9f + offsetY) + Sway(), m_f.Local.physics.bodyTargetJoint.Target, 1e-4f);
        }
        // The bot's torso is not the joystick's.
        Near(new Vector2(BotX, 1.9f), m_f.Bot.physics.bodyTargetJoint.Target, 1e-4f);
    }

    [Fact]
    public void ReleasedJoystickLeavesTheTorsoCirclingTheStandingPointInRealTime()
    {
        m_f.Start(new SMarionette(), new SLocalPlayerMovementControls());
        m_f.Runtime.Clock.TimeScale = 0.2f;
        var seen = new List<Vector2>();

        for (int frame = 0; frame < 120; frame++)
        {
            m_f.Frames(1);
            seen.Add(m_f.Local.physics.bodyTargetJoint.Target - new Vector2(LocalX, 1.9f));
        }

        Assert.All(seen, offset => Near(0.1f, offset.Length(), 1e-4f));
        // Slow motion does not slow the sway: it turns with real time, not game time.
        Near(Sway(), seen[^1], 1e-4f);
        // After 2 s at scale 0.2 the game-time angle is near 0.8 and the real-time one near 4, so
        // the two points lie far apart on the circle.
        float gameAngle = m_f.Runtime.Clock.Time * 2f;
        Assert.True(Vector2.Distance(new Vector2(MathF.Sin(gameAngle), MathF.Cos(gameAngle)) * 0.1f, seen[^1]) > 0.05f);
    }

    [Fact]
    public void DeadLocalPlayerStillHasItsTorsoTargetMoved()
    {
        m_f.Start(new SMarionette(), new SLocalPlayerMovementControls());
        m_f.Frames(1);
        m_f.LocalEntity.Get<CDead>();
        // Even with the pull switched off, the target itself must go on following the stick.
        m_f.Local.physics.bodyTargetJoint.Enabled = false;
        m_f.Joystick.SetAxesForTesting(new Vector2(-1f, 0f));

        m_f.Frames(1);

        Near(new Vector2(LocalX - 1f, 1.9f) + Sway(), m_f.Local.physics.bodyTargetJoint.Target, 1e-4f);
    }

    private Vector2 Sway()
    {
        float angle = m_f.Runtime.Clock.RealtimeSinceStartup * 2f;
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 0.1f;
    }
}
