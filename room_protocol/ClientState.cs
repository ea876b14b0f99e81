/*
 * Connection phases of RoomClient, which starts in Disconnected, the zero value.
 */
namespace RoomProtocol;

public enum ClientState
{
    Disconnected,
    Connecting,
    Connected,
}
