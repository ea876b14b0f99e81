using Orleans;

namespace RoomProtocol;

/// <summary>
/// A message of a room's match channel as delivered: the sender's actor number is stamped by the server. The channel
/// keeps nothing: a message reaches the members in the room when it is sent, in the order its sender sent it.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record MatchMessage(int SenderActorNumber, byte[] Payload);
