namespace RoomService.Grains;

/// <summary>
/// The room members of one node as room grains reach them: each room message travels once per node, naming the
/// node's members it is for, and the node hands it to each one's connection. Members are named by the membership id
/// their node gave them when they entered, so a message for an earlier membership never reaches a later one.
/// </summary>
public interface INodeRelay : IGrainObserver
{
    /// <summary>
    /// Hands <paramref name="messages"/> to the members they name, in order, and answers once they are queued: a room
    /// sends a node its next messages only then, since calls that overlap may be taken out of order on arrival.
    /// </summary>
    Task Deliver(RoomMessage[] messages);

    /// <summary>The ones of <paramref name="members"/> whose connection this node no longer holds.</summary>
    Task<Guid[]> Missing(Guid[] members);
}
