/*
 * Follows a PlayerInput from the client's sticks to the host: StageMirror flips it left to right,
 * InputCodec encodes it to bytes and decodes it again. The tests check that good input survives
 * the trip, that stray axis values come out in range, and that malformed messages are refused by a
 * false return and not by an exception. The last test covers the same mirroring for a BodyState.
 */
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class PlayerInputTests
{
    /// <summary>Sticks a client sends: movement, aim (or the aim released) and the action.</summary>
    public static TheoryData<string, PlayerInput> Inputs => new()
    {
        { "at rest", new PlayerInput { sequence = 1 } },
        { "leaning right and down", new PlayerInput { sequence = 2, move = new Vector2(0.75f, -0.5f) } },
        { "aiming up to the right", new PlayerInput { sequence = 3, move = new Vector2(-0.2f, 0.1f), aiming = true, aimDirection = Vector2.Normalize(new Vector2(2f, 1f)), aimForce = 0.8f } },
        { "releasing a full pull to the left", new PlayerInput { sequence = uint.MaxValue, aimDirection = Vector2.Normalize(new Vector2(-5f, 1f)), aimForce = 1f, action = InputAction.Release } },
        { "cancelling", new PlayerInput { sequence = 77, move = new Vector2(-1f, 1f), action = InputAction.Cancel } },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void SticksCrossTheWireIntoTheMirroredStage(string what, PlayerInput sent)
    {
        PlayerInput mirrored = StageMirror.Input(sent);
        Assert.True(InputCodec.TryDecode(InputCodec.Encode(mirrored), out PlayerInput received, out string error), $"{what}: {error}");

        // What goes right on the client goes left on the host; up stays up; nothing else changes.
        Assert.Equal((sent.sequence, sent.aiming, sent.action), (received.sequence, received.aiming, received.action));
        // Mirroring negates X only. An axis travels in two bytes, which cannot hold every float
        // exactly, hence the tolerance.
        Assert.Equal(-sent.move.X, received.move.X, 1e-4f);
        Assert.Equal(sent.move.Y, received.move.Y, 1e-4f);
        Assert.Equal(-sent.aimDirection.X, received.aimDirection.X, 1e-4f);
        Assert.Equal(sent.aimDirection.Y, received.aimDirection.Y, 1e-4f);
        Assert.Equal(sent.aimForce, received.aimForce, 1e-4f);
        // Mirrored back, the host's view is the client's again.
        PlayerInput back = StageMirror.Input(received);
        // The flip is its own inverse, so the same call turns the host's view back into the
        // client's.
        Assert.Equal(sent.move.X, back.move.X, 1e-4f);
        Assert.Equal(sent.aimDirection.X, back.aimDirection.X, 1e-4f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void AxesOutsideTheStickAreClampedAndNonNumbersAreZero(float axis, float expected)
    {
        // One value feeds both a signed axis and the force. NaN and infinity become 0, while
        // finite values are clamped.
        byte[] bytes = InputCodec.Encode(new PlayerInput { move = new Vector2(axis, 0f), aimForce = axis });
        Assert.True(InputCodec.TryDecode(bytes, out PlayerInput received, out _));
        Assert.Equal(expected, received.move.X, 1e-4f);
        // Force has no negative side: -7 gives -1 on the axis but 0 here.
        Assert.Equal(Math.Clamp(expected, 0f, 1f), received.aimForce, 1e-4f);
    }

    /// <summary>Offsets in the 17-byte message: kind 0, sequence 1, axes 5–12, force 13, flags 15, action 16.</summary>
    public static TheoryData<string, int, byte> Corruptions => new()
    {
        { "a snapshot's kind", 0, (byte)MatchMessageKind.Snapshot },
        { "another kind", 0, 0x7F },
        { "unknown flags", 15, 2 },
        { "an unknown action", 16, 3 },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void AMalformedInputIsRefused(string what, int offset, byte value)
    {
        byte[] bytes = InputCodec.Encode(new PlayerInput { sequence = 5, aiming = true, aimForce = 0.5f });
        // Only this one byte differs from a message that decodes, so the refusal can be put down
        // to it.
        bytes[offset] = value;
        Assert.False(InputCodec.TryDecode(bytes, out _, out string error), what);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(18)]
    public void AnInputOfAnotherLengthIsRefused(int length)
    {
        byte[] bytes = new byte[length];
        // The kind byte is right, so a wrong length is reason enough to refuse. An empty array has
        // no room for it and must not make the decoder read past the end.
        if (length > 0) bytes[0] = (byte)MatchMessageKind.Input;
        Assert.False(InputCodec.TryDecode(bytes, out _, out _));
    }

    [Fact]
    public void ABodyMirroredTwiceIsItself()
    {
        var body = new BodyState { x = 1.5f, y = -2f, angle = 0.7f, velocityX = 3f, velocityY = -1f, angularVelocity = 2f };
        BodyState mirrored = StageMirror.Body(body);
        // A left-right flip also reverses the sense of turning, so angle and angular velocity
        // change sign along with x and velocityX, while y and velocityY stay.
        Assert.Equal((-1.5f, -2f, -0.7f, -3f, -1f, -2f), (mirrored.x, mirrored.y, mirrored.angle, mirrored.velocityX, mirrored.velocityY, mirrored.angularVelocity));
        // Negating a float loses nothing, so this holds exactly, without a tolerance.
        Assert.Equal(body, StageMirror.Body(mirrored));
    }
}
