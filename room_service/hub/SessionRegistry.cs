using System.Collections.Concurrent;

namespace RoomService.Hub;

/// <summary>The sessions of this node's connections, and which session each room membership of this node belongs to.</summary>
internal sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, ClientSession> m_sessions = new();
    private readonly ConcurrentDictionary<Guid, ClientSession> m_memberships = new();

    public ICollection<ClientSession> All => m_sessions.Values;

    public void Add(ClientSession session) => m_sessions[session.ConnectionId] = session;

    /// <summary>Forgets the session and the membership it is entering or holds: rooms asking after it learn it is gone.</summary>
    public void Remove(ClientSession session)
    {
        m_sessions.TryRemove(session.ConnectionId, out _);
        if (session.MembershipId is { } membership) m_memberships.TryRemove(membership, out _);
    }

    public void AddMembership(Guid membership, ClientSession session) => m_memberships[membership] = session;

    public void RemoveMembership(Guid membership) => m_memberships.TryRemove(membership, out _);

    public ClientSession? SessionOf(Guid membership) => m_memberships.GetValueOrDefault(membership);

    /// <summary>How many rooms this node's connections are in.</summary>
    public int CountRooms()
    {
        var rooms = new HashSet<string>(StringComparer.Ordinal);
        foreach (ClientSession session in m_sessions.Values)
        {
            if (session.Membership is { } membership) rooms.Add(membership.RoomKey);
        }
        return rooms.Count;
    }
}
