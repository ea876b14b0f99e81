namespace RoomService.Grains;

/// <summary>
/// One call of the room callbacks for some of a node's members, named by their membership ids: the callback's name
/// and its arguments, as the node hands them to each member's connection. Never changed once made.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomMessage([property: Id(0)] Guid[] Members, [property: Id(1)] string Callback, [property: Id(2)] object?[] Arguments);
