namespace Game;

/// <summary>
/// Queues every 3D contact that begins on this scene object as an <see cref="OnContactBegin"/> on the
/// linked entity. No system reads or removes that queue; a scene that uses this sender adds a removal
/// point of its own.
/// </summary>
public sealed class EcsOnContactBeginSender : EcsContactSender
{
    /// <summary>Entry point of a 3D physics bridge, called once per contact that began.</summary>
    public void OnContactBegin3D(in Contact3D contact)
    {
        if (!TryGetParties(contact.OtherRigidBody ?? contact.OtherCollider, out var receiver, out var otherEntity)) return;
        receiver.AddEventToQueue(new OnContactBegin
        {
            otherEntity = otherEntity,
            otherCollider = contact.OtherCollider,
            collision = contact,
        });
    }
}
