using Microsoft.Xna.Framework;

namespace VModules.SafeArea;

/// <summary>Insets from the four edges: screen pixels as read from the device, canvas units once scaled.</summary>
public readonly struct SafeAreaOffsets
{
    public readonly float left;
    public readonly float right;
    public readonly float bottom;
    public readonly float top;

    public SafeAreaOffsets(float left, float right, float bottom, float top)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
    }

    public bool IsValid() => !float.IsNaN(left) && !float.IsNaN(right) && !float.IsNaN(bottom) && !float.IsNaN(top);

    /// <summary>Each side approximately equal: float noise from scaling is no change.</summary>
    public static bool Equals(SafeAreaOffsets x, SafeAreaOffsets y) =>
        Approximately(x.left, y.left) && Approximately(x.right, y.right) && Approximately(x.bottom, y.bottom) && Approximately(x.top, y.top);

    /// <summary>Left and right scale by x, bottom and top by y.</summary>
    public static SafeAreaOffsets operator *(SafeAreaOffsets offsets, Vector2 v) =>
        new(offsets.left * v.X, offsets.right * v.X, offsets.bottom * v.Y, offsets.top * v.Y);

    public static SafeAreaOffsets operator /(SafeAreaOffsets offsets, Vector2 v) =>
        new(offsets.left / v.X, offsets.right / v.X, offsets.bottom / v.Y, offsets.top / v.Y);

    public static SafeAreaOffsets operator +(SafeAreaOffsets a, SafeAreaOffsets b) =>
        new(a.left + b.left, a.right + b.right, a.bottom + b.bottom, a.top + b.top);

    public static SafeAreaOffsets operator -(SafeAreaOffsets a, SafeAreaOffsets b) =>
        new(a.left - b.left, a.right - b.right, a.bottom - b.bottom, a.top - b.top);

    // The text has no closing parenthesis: log readers and tests match it as it has always been written.
    public override string ToString() => string.Format("(left: {0} right: {1} bottom: {2} top: {3}", left, right, bottom, top);

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
