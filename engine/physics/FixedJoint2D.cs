using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>Welds the body to the connected body, or pins it in the world without one, as they stood when the joint connected.</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    internal override Joint? Create(Body own, bool configure)
    {
        if (!TryConnect(own, configure, out Body other, out Vector2 ownAnchor, out Vector2 otherAnchor, out float referenceAngle)) return null;
        return new WeldJoint(other, own, otherAnchor, ownAnchor)
        {
            ReferenceAngle = referenceAngle,
            CollideConnected = EnableCollision,
        };
    }
}
