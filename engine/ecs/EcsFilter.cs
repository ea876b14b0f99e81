namespace Engine.Ecs;

/// <summary>
/// The live set of entities that carry every included component type and no excluded one.
/// Declare filters as <c>EcsFilter&lt;A, B&gt;</c> or <c>EcsFilter&lt;A, B&gt;.Exclude&lt;C&gt;</c>; a world holds one
/// filter per such type.
/// </summary>
/// <remarks>
/// A walk (foreach) holds the filter's list still: an entity that stops matching during the walk
/// is not yielded when reached, one that starts matching is yielded by later walks only, so no
/// entity is skipped or visited twice. Walks may nest.
/// </remarks>
public abstract class EcsFilter
{
    private readonly EcsWorld m_world;
    private readonly EcsPool[] m_includes;
    private readonly EcsPool[] m_excludes;
    // The listed entities; while a walk runs, changes go to m_changed instead and are applied when the last walk ends.
    private int[] m_entities = new int[16];
    private int m_count;
    private int[] m_positions = []; // entity index -> position in m_entities + 1; 0 when not listed
    private bool[] m_members = []; // entity index -> matches now
    private int m_memberCount;
    private int[] m_changed = new int[16];
    private int m_changedCount;
    private int m_walkCount;

    private protected EcsFilter(EcsWorld world, EcsPool[] includes, EcsPool[] excludes)
    {
        m_world = world;
        m_includes = includes;
        m_excludes = excludes;
    }

    /// <summary>How many entities match now.</summary>
    public int Count => m_memberCount;

    /// <summary>The first matching entity in walk order.</summary>
    /// <exception cref="InvalidOperationException">No entity matches.</exception>
    public EcsEntity First()
    {
        for (int i = 0; i < m_count; i++)
        {
            if (IsMember(m_entities[i])) return m_world.Handle(m_entities[i]);
        }
        // Entities that joined during a running walk come after the listed ones.
        for (int i = 0; i < m_changedCount; i++)
        {
            if (IsMember(m_changed[i])) return m_world.Handle(m_changed[i]);
        }
        throw new InvalidOperationException($"{GetType()} holds no entity.");
    }

    public Enumerator GetEnumerator() => new(this);

    internal void Attach()
    {
        EcsPool[] all = [.. m_includes, .. m_excludes];
        if (all.Distinct().Count() != all.Length) throw new InvalidOperationException($"{GetType()} names a component type twice.");
        foreach (EcsPool pool in all) pool.AddFilter(this);
    }

    /// <summary>Brings the entity's membership up to date after one of the named components changed.</summary>
    internal void Refresh(int index)
    {
        bool matches = Matches(index);
        if (matches == IsMember(index)) return;
        if (index >= m_members.Length)
        {
            int capacity = Math.Max(16, m_members.Length);
            while (capacity <= index) capacity *= 2;
            Array.Resize(ref m_members, capacity);
            Array.Resize(ref m_positions, capacity);
        }
        m_members[index] = matches;
        m_memberCount += matches ? 1 : -1;
        if (m_walkCount > 0)
        {
            if (m_changedCount == m_changed.Length) Array.Resize(ref m_changed, m_changedCount * 2);
            m_changed[m_changedCount++] = index;
        }
        else
        {
            Relist(index);
        }
    }

    private bool IsMember(int index) => (uint)index < (uint)m_members.Length && m_members[index];

    private bool Matches(int index)
    {
        if (!m_world.IsInUse(index)) return false;
        foreach (EcsPool pool in m_includes)
        {
            if (!pool.Has(index)) return false;
        }
        foreach (EcsPool pool in m_excludes)
        {
            if (pool.Has(index)) return false;
        }
        return true;
    }

    // Makes the list agree with the entity's membership; repeated calls for one entity do nothing more.
    private void Relist(int index)
    {
        bool listed = m_positions[index] != 0;
        if (m_members[index] && !listed)
        {
            if (m_count == m_entities.Length) Array.Resize(ref m_entities, m_count * 2);
            m_entities[m_count++] = index;
            m_positions[index] = m_count;
        }
        else if (!m_members[index] && listed)
        {
            int position = m_positions[index] - 1;
            int last = m_entities[--m_count];
            m_entities[position] = last;
            m_positions[last] = position + 1;
            m_positions[index] = 0;
        }
    }

    private void BeginWalk()
    {
        m_walkCount++;
        m_world.BeginWalk();
    }

    private void EndWalk()
    {
        if (m_walkCount == 0) throw new InvalidOperationException($"{GetType()} ended a walk it had not begun.");
        if (--m_walkCount == 0)
        {
            for (int i = 0; i < m_changedCount; i++) Relist(m_changed[i]);
            m_changedCount = 0;
        }
        m_world.EndWalk();
    }

    /// <summary>Walk over the filter; <c>foreach</c> disposes it, which ends the walk.</summary>
    public struct Enumerator : IDisposable
    {
        private readonly EcsFilter m_filter;
        private int m_position;

        internal Enumerator(EcsFilter filter)
        {
            m_filter = filter;
            m_position = -1;
            filter.BeginWalk();
        }

        public readonly EcsEntity Current => m_filter.m_world.Handle(m_filter.m_entities[m_position]);

        public bool MoveNext()
        {
            EcsFilter filter = m_filter;
            while (++m_position < filter.m_count)
            {
                if (filter.m_members[filter.m_entities[m_position]]) return true;
            }
            return false;
        }

        public readonly void Dispose() => m_filter.EndWalk();
    }
}
