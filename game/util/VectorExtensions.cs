/*
 * Turns a 2D vector by an angle, and builds copies of 2D and 3D vectors with one component
 * replaced, dropped or added. The vectors are structs passed by value, so the caller's own stays
 * unchanged and the result has to be used.
 */
using Microsoft.Xna.Framework;

namespace Game;

public static class VectorExtensions
{
    /// <summary>
    /// Turned counter-clockwise by the angle in degrees. Call it as <c>VectorExtensions.Rotate(v, deg)</c>:
    /// MonoGame's instance <c>Vector2.Rotate(radians)</c> wins over the extension syntax.
    /// </summary>
    public static Vector2 Rotate(this Vector2 vector, float angleInDeg)
    {
        float r = angleInDeg * MathF.PI / 180f;
        float cos = MathF.Cos(r);
        float sin = MathF.Sin(r);
        // For (1, 0) and 90 degrees, cos is about 0 and sin is 1, giving about (0, 1).
        return new Vector2(vector.X * cos - vector.Y * sin, vector.X * sin + vector.Y * cos);
    }

    public static Vector2 XY(this Vector3 vector) => new(vector.X, vector.Y);

    public static Vector3 WithX(this Vector3 vector, float newX) => new(newX, vector.Y, vector.Z);

    public static Vector3 WithY(this Vector3 vector, float newY) => new(vector.X, newY, vector.Z);

    public static Vector3 WithZ(this Vector3 vector, float newZ) => new(vector.X, vector.Y, newZ);

    public static Vector2 WithX(this Vector2 vector, float newX) => new(newX, vector.Y);

    public static Vector2 WithY(this Vector2 vector, float newY) => new(vector.X, newY);

    public static Vector3 WithZ(this Vector2 vector, float newZ) => new(vector.X, vector.Y, newZ);
}
