/*
 * Packs one stick input into a fixed-size message and reads it back. Both directions use the same
 * hard-coded offsets and step constants, so a layout change has to be made in each. Encoding
 * forces numbers into range, while decoding checks the length, kind, flags and action before it
 * builds the input.
 */
using System.Buffers.Binary;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The wire form of a <see cref="PlayerInput"/>: kind, sequence, the stick axes in 1/32767 steps, the aim's strength
/// in 1/65535 steps, flags and the action. Decoding refuses anything of another length, kind or value range.
/// </summary>
public static class InputCodec
{
    /// <summary>
    /// 1 kind + 4 sequence + 4 axes of 2 + 2 force + 1 flags + 1 action.
    /// </summary>
    public const int Bytes = 17;

    private const float AxisSteps = 32767f;
    private const float ForceSteps = 65535f;
    private const byte AimingFlag = 1;

    public static byte[] Encode(in PlayerInput input)
    {
        var bytes = new byte[Bytes];
        Span<byte> span = bytes;
        span[0] = (byte)MatchMessageKind.Input;
        BinaryPrimitives.WriteUInt32LittleEndian(span[1..], input.sequence);
        WriteAxis(span[5..], input.move.X);
        WriteAxis(span[7..], input.move.Y);
        WriteAxis(span[9..], input.aimDirection.X);
        WriteAxis(span[11..], input.aimDirection.Y);
        // Clamping before scaling keeps the result within 0 to 65535, so the cast can't wrap: 0.5
        // gives 32767.5, rounded to the even 32768.
        BinaryPrimitives.WriteUInt16LittleEndian(span[13..], (ushort)MathF.Round(Math.Clamp(Finite(input.aimForce), 0f, 1f) * ForceSteps));
        span[15] = input.aiming ? AimingFlag : (byte)0;
        span[16] = (byte)input.action;
        return bytes;
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out PlayerInput input, out string error)
    {
        input = default;
        // The length is tested first, so an empty message never reaches the index.
        if (bytes.Length != Bytes || bytes[0] != (byte)MatchMessageKind.Input)
        {
            error = $"an input message is {Bytes} bytes of kind {(byte)MatchMessageKind.Input}";
            return false;
        }
        var action = (InputAction)bytes[16];
        if (bytes[15] > AimingFlag || !Enum.IsDefined(action))
        {
            error = $"input flags {bytes[15]} and action {bytes[16]}";
            return false;
        }
        input = new PlayerInput
        {
            sequence = BinaryPrimitives.ReadUInt32LittleEndian(bytes[1..]),
            move = new Vector2(ReadAxis(bytes[5..]), ReadAxis(bytes[7..])),
            aimDirection = new Vector2(ReadAxis(bytes[9..]), ReadAxis(bytes[11..])),
            aimForce = BinaryPrimitives.ReadUInt16LittleEndian(bytes[13..]) / ForceSteps,
            aiming = bytes[15] == AimingFlag,
            action = action,
        };
        error = "";
        return true;
    }

    private static void WriteAxis(Span<byte> span, float value) =>
        BinaryPrimitives.WriteInt16LittleEndian(span, (short)MathF.Round(Math.Clamp(Finite(value), -1f, 1f) * AxisSteps));

    // short.MinValue would be just past -1: clamped back.
    private static float ReadAxis(ReadOnlySpan<byte> span) => Math.Max(BinaryPrimitives.ReadInt16LittleEndian(span) / AxisSteps, -1f);

    /// <summary>
    /// Math.Clamp passes NaN through, so it is replaced before the integer cast; infinities become
    /// 0 too, not the nearest limit.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
