using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// The room a connection is in, as the node knows it: the room's messages name it by <see cref="Id"/>.
/// <see cref="LastHeardUtc"/> is renewed whenever the room shows it still holds the member (a message or a check);
/// a membership not heard from for long is asked after, and ends if the room is gone.
/// </summary>
internal sealed class RoomMembership(string roomKey, IRoomGrain room, int actorNumber, Guid id)
{
    private long m_lastHeardTicks = DateTime.UtcNow.Ticks;

    public string RoomKey { get; } = roomKey;
    /// <summary>The room's grain, looked up once for all the member's calls.</summary>
    public IRoomGrain Room { get; } = room;
    public int ActorNumber { get; } = actorNumber;
    public Guid Id { get; } = id;

    public DateTime LastHeardUtc => new(Interlocked.Read(ref m_lastHeardTicks), DateTimeKind.Utc);

    public void Heard() => Interlocked.Exchange(ref m_lastHeardTicks, DateTime.UtcNow.Ticks);
}
