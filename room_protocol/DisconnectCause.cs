namespace RoomProtocol;

public enum DisconnectCause
{
    /// <summary>The client called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientDisconnect,
    /// <summary>The server could not be reached or the connection could not be set up.</summary>
    ConnectFailed,
    /// <summary>The server refused the connection (for example an invalid game version).</summary>
    Rejected,
    /// <summary>An established connection broke or the server closed it.</summary>
    ConnectionLost,
}
