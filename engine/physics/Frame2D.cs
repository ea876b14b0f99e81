using Microsoft.Xna.Framework;

namespace Engine.Physics;

/// <summary>
/// A transform's placement in the match plane: position, angle of its local y axis (radians) and its scale
/// along its own axes. A mirrored transform has a negative <see cref="ScaleX"/>; its body keeps a plain
/// rotation and its shapes and anchors are baked mirrored.
/// </summary>
internal readonly record struct Frame2D(Vector2 Position, float Angle, float ScaleX, float ScaleY)
{
    private const float ScaleTolerance = 1e-4f;

    public static Frame2D Of(in Matrix world)
    {
        // Row-vector matrix: row 1 is the image of local x, row 2 of local y, row 4 the origin.
        float angle = MathF.Atan2(-world.M21, world.M22);
        float scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        // Local x measured along the turned x axis (cos, sin) is the planar determinant over the y scale.
        float scaleX = scaleY > 0f ? (world.M11 * world.M22 - world.M12 * world.M21) / scaleY : world.M11;
        return new Frame2D(new Vector2(world.M41, world.M42), angle, scaleX, scaleY);
    }

    public bool IsMirrored => ScaleX < 0f;

    /// <summary>Scale read back after the frame turned carries rounding noise; only a real change counts.</summary>
    public bool HasScaleOf(in Frame2D other) =>
        MathF.Abs(ScaleX - other.ScaleX) <= ScaleTolerance * MathF.Abs(other.ScaleX) + ScaleTolerance
        && MathF.Abs(ScaleY - other.ScaleY) <= ScaleTolerance * MathF.Abs(other.ScaleY) + ScaleTolerance;

    public bool HasPoseOf(in Frame2D other) => Position == other.Position && Angle == other.Angle;

    /// <summary>A world point in this frame's unscaled, unmirrored axes (a body's local space).</summary>
    public Vector2 ToLocal(Vector2 world)
    {
        Vector2 d = world - Position;
        float cos = MathF.Cos(Angle), sin = MathF.Sin(Angle);
        return new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }

    public Vector2 DirectionToLocal(Vector2 world)
    {
        float cos = MathF.Cos(Angle), sin = MathF.Sin(Angle);
        return new Vector2(world.X * cos + world.Y * sin, -world.X * sin + world.Y * cos);
    }
}
