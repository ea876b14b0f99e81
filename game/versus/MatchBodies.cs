using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>What the host's records of a match read off its bodies: poses, the fighter body a weapon holds on to, its pin.</summary>
public static class MatchBodies
{
    /// <summary>A body's pose and velocities, angles in radians.</summary>
    public static BodyState Pose(RigidBody2D body)
    {
        Vector2 position = body.Position, velocity = body.Velocity;
        return new BodyState
        {
            x = position.X,
            y = position.Y,
            angle = MathHelper.ToRadians(body.Rotation),
            velocityX = velocity.X,
            velocityY = velocity.Y,
            angularVelocity = MathHelper.ToRadians(body.AngularVelocity),
        };
    }

    /// <summary>The weapon's pin while it holds it to something.</summary>
    public static FixedJoint2D? StuckPin(in CWeapon w) => w.attachment.IsAlive() && w.attachment!.Enabled ? w.attachment : null;

    /// <summary>The fighter of <paramref name="fighters"/> that <paramref name="body"/> belongs to, and the body's index among those a snapshot carries.</summary>
    public static bool Find(EcsFilter<CNetworkFighter, CPlayer, CHealth> fighters, RigidBody2D? body, out EcsEntity fighter, out int index)
    {
        fighter = default;
        index = -1;
        if (body == null) return false;
        foreach (EcsEntity entity in fighters)
        {
            index = Array.IndexOf(entity.Get<CNetworkFighter>().bodies, body);
            if (index < 0 || index >= SnapshotCodec.MaxBodiesPerFighter) continue;
            fighter = entity;
            return true;
        }
        index = -1;
        return false;
    }
}
