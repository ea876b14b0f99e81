namespace RoomProtocol;

/// <summary>Why the room service refused an operation. The numbers are stable: clients may show or log them.</summary>
[Orleans.GenerateSerializer]
public enum RoomErrorCode
{
    Ok = 0,

    // Connection
    NotConnected = 1001,
    AlreadyConnected = 1002,
    HelloRequired = 1003,
    InvalidGameVersion = 1004,
    RateLimited = 1005,
    ServerError = 1006,
    /// <summary>The call's arguments do not fit the method (wrong count, types or values); the message says why.</summary>
    InvalidArguments = 1007,
    // Reasons the service closes a connection with; they arrive as the close message's text.
    MessageTooLarge = 1008,
    TooManyMessages = 1009,
    TooManyConnections = 1010,
    ConnectionTimedOut = 1011,
    InvalidMessage = 1012,

    // Rooms and matchmaking
    NotInRoom = 2001,
    AlreadyInRoom = 2002,
    RoomNotFound = 2003,
    RoomFull = 2004,
    RoomClosed = 2005,
    RoomExists = 2006,
    NoMatchFound = 2007,
    InvalidFilter = 2008,
    InvalidRoomOptions = 2009,
    InvalidName = 2010,
    TooManyRooms = 2011,
    UnknownLevel = 2012,

    // Rights
    NotMasterClient = 3001,
    NotYourPlayer = 3002,
    PlayerNotFound = 3003,

    // Limits
    InvalidNickName = 4001,
    InvalidProperties = 4002,
    TooManyProperties = 4003,
    PropertyTooLarge = 4004,
    InvalidRpc = 4005,
    TooManyRpcArgs = 4006,
    RpcTooLarge = 4007,
    RpcBufferFull = 4008,
    ReadOnlyProperty = 4009,

    // Match channel
    InvalidMatchMessage = 5001,
    MatchMessageTooLarge = 5002,
    MatchMessageRateLimited = 5003,
}
