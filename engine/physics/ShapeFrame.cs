using Microsoft.Xna.Framework;

namespace Engine.Physics;

/// <summary>
/// Carries a collider's local geometry into the local space of the body it is attached to: through the
/// collider's full world matrix (offsets of child objects, scale, mirroring), then into the body's frame.
/// </summary>
internal readonly struct ShapeFrame(Matrix colliderToWorld, Frame2D body)
{
    public Vector2 ToBody(Vector2 local)
    {
        Vector3 world = Vector3.Transform(new Vector3(local, 0f), colliderToWorld);
        return body.ToLocal(new Vector2(world.X, world.Y));
    }

    /// <summary>A local direction, scaled by the collider's transform, in body space.</summary>
    public Vector2 AxisToBody(Vector2 localAxis)
    {
        Vector3 world = Vector3.TransformNormal(new Vector3(localAxis, 0f), colliderToWorld);
        return body.DirectionToLocal(new Vector2(world.X, world.Y));
    }

    public float ScaleX => new Vector2(colliderToWorld.M11, colliderToWorld.M12).Length();

    public float ScaleY => new Vector2(colliderToWorld.M21, colliderToWorld.M22).Length();
}
