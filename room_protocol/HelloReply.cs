namespace RoomProtocol;

/// <summary>The answer to <see cref="IRoomHub.Hello"/>: the user id the server gave this connection.</summary>
public sealed record HelloReply(RoomResult Result, string UserId);
