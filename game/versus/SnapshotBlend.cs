using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The poses between two snapshots, and the step between a body's axes and the world's.</summary>
public static class SnapshotBlend
{
    /// <summary>A body that moved farther than this between two snapshots is put at the later pose, not dragged across the gap.</summary>
    public const float SnapDistance = 1.5f;

    /// <summary>
    /// The pose a share <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, turning the
    /// short way round; beyond 1 it runs on along the same way (the next snapshot is late).
    /// </summary>
    public static BodyState Between(in BodyState a, in BodyState b, float t)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        if (dx * dx + dy * dy > SnapDistance * SnapDistance) return b;
        t = Math.Max(t, 0f);
        return new BodyState
        {
            x = a.x + dx * t,
            y = a.y + dy * t,
            angle = a.angle + MathF.IEEERemainder(b.angle - a.angle, MathF.Tau) * t,
            velocityX = a.velocityX + (b.velocityX - a.velocityX) * t,
            velocityY = a.velocityY + (b.velocityY - a.velocityY) * t,
            angularVelocity = a.angularVelocity + (b.angularVelocity - a.angularVelocity) * t,
        };
    }

    /// <summary>The world pose of a point and angle given in <paramref name="body"/>'s own axes.</summary>
    public static BodyState FromBody(in BodyState body, Vector2 local, float localAngle)
    {
        float cos = MathF.Cos(body.angle), sin = MathF.Sin(body.angle);
        return new BodyState
        {
            x = body.x + local.X * cos - local.Y * sin,
            y = body.y + local.X * sin + local.Y * cos,
            angle = body.angle + localAngle,
        };
    }

    /// <summary>The point <paramref name="world"/> in <paramref name="body"/>'s own axes.</summary>
    public static Vector2 ToBody(in BodyState body, Vector2 world)
    {
        float cos = MathF.Cos(body.angle), sin = MathF.Sin(body.angle);
        float dx = world.X - body.x, dy = world.Y - body.y;
        return new Vector2(dx * cos + dy * sin, -dx * sin + dy * cos);
    }
}
