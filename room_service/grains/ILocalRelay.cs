namespace RoomService.Grains;

/// <summary>
/// This node's relay as the rooms on this node reach it: called in place, so a room's messages to the members
/// connected here take no trip through the runtime's messaging, and no turn in the one queue all of the node's
/// relay messages would otherwise share.
/// </summary>
internal interface ILocalRelay
{
    /// <summary>This node's relay itself when <paramref name="relay"/> names it; <paramref name="relay"/> otherwise.</summary>
    INodeRelay InPlace(INodeRelay relay);
}
