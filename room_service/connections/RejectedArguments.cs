namespace RoomService.Connections;

/// <summary>
/// Stands in for the arguments of a call that could not be bound, so the hub answers it with a typed result.
/// A call to a method the hub lacks comes as one to a stand-in method, <paramref name="KnownMethod"/> false.
/// </summary>
internal sealed record RejectedArguments(string Reason, bool KnownMethod);
