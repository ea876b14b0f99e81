using System.Collections.Concurrent;

namespace RoomService.Hub;

/// <summary>The sessions of this node's connections.</summary>
internal sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, ClientSession> m_sessions = new();

    public ICollection<ClientSession> All => m_sessions.Values;

    public void Add(ClientSession session) => m_sessions[session.ConnectionId] = session;

    public void Remove(ClientSession session) => m_sessions.TryRemove(session.ConnectionId, out _);

    /// <summary>How many rooms this node's connections are in.</summary>
    public int CountRooms()
    {
        var rooms = new HashSet<string>(StringComparer.Ordinal);
        foreach (ClientSession session in m_sessions.Values)
        {
            if (session.Membership is { } membership)
                rooms.Add(membership.RoomKey);
        }
        return rooms.Count;
    }
}
