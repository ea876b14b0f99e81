using System.Text.Json.Serialization;
using Orleans;

namespace RoomProtocol;

/// <summary>A remote call as delivered: the sender's actor number is stamped by the server.</summary>
[JsonConverter(typeof(RpcCallJsonConverter))]
[GenerateSerializer, Immutable]
public sealed record RpcCall(string Method, IReadOnlyList<RoomValue> Args, int SenderActorNumber);
