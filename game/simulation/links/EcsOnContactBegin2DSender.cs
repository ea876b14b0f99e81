using Engine.Core;
using Engine.Physics;

namespace Game;

/// <summary>Queues every 2D contact that begins on this scene object as an <see cref="OnContactBegin2D"/> on the linked entity.</summary>
public sealed class EcsOnContactBegin2DSender : EcsContactSender, IContactBegin2DHandler
{
    public void OnContactBegin2D(in Contact2D contact)
    {
        SceneObject other = contact.OtherRigidBody?.SceneObject ?? contact.OtherCollider.SceneObject;
        if (!TryGetParties(other, out var receiver, out var otherEntity)) return;
        receiver.AddEventToQueue(new OnContactBegin2D
        {
            collider = contact.Collider,
            otherEntity = otherEntity,
            otherCollider = contact.OtherCollider,
            collision = contact,
        });
    }
}
