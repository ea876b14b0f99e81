using RoomProtocol;

namespace RoomService.Grains;

/// <summary>A room member's connection as the room grain reaches it: the node holding the connection forwards each call to the client.</summary>
public interface IMemberObserver : IGrainObserver, IRoomCallbacks;
