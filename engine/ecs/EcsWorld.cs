using System.Reflection;

namespace Engine.Ecs;

/// <summary>
/// Entities, their component pools and the filters over them. Entity slots are reused with a
/// bumped generation, so a handle to a destroyed entity never comes alive again.
/// </summary>
public sealed class EcsWorld
{
    private int[] m_generations = new int[64];
    private bool[] m_inUse = new bool[64];
    private int m_entityCount;
    private int[] m_free = new int[64];
    private int m_freeCount;
    // Slots freed during a filter walk wait here, so no slot a walk still lists is handed out anew.
    private int[] m_freeAfterWalks = new int[16];
    private int m_freeAfterWalksCount;
    private int m_walkCount;
    private EcsPool?[] m_pools = new EcsPool?[32];
    private readonly Dictionary<Type, EcsFilter> m_filters = new();
    private bool m_destroyed;

    /// <summary>False once <see cref="Destroy"/> has run; every handle of a destroyed world is dead.</summary>
    public bool IsAlive => !m_destroyed;

    public EcsEntity NewEntity()
    {
        ThrowIfDestroyed();
        int index;
        if (m_freeCount > 0)
        {
            index = m_free[--m_freeCount];
        }
        else
        {
            if (m_entityCount == m_generations.Length)
            {
                Array.Resize(ref m_generations, m_entityCount * 2);
                Array.Resize(ref m_inUse, m_entityCount * 2);
            }
            index = m_entityCount++;
            m_generations[index] = 1;
        }
        m_inUse[index] = true;
        return new EcsEntity(this, index, m_generations[index]);
    }

    /// <summary>
    /// The world's one filter of type <typeparamref name="TFilter"/> (for example
    /// <c>EcsFilter&lt;CHealth, CPlayer&gt;.Exclude&lt;CDead&gt;</c>), created and filled on first request.
    /// </summary>
    public TFilter GetFilter<TFilter>() where TFilter : EcsFilter => (TFilter)GetFilter(typeof(TFilter));

    /// <summary>Destroys every entity and the world; later handles, filters and operations find nothing.</summary>
    public void Destroy()
    {
        if (m_destroyed) return;
        for (int i = 0; i < m_entityCount; i++)
        {
            if (m_inUse[i]) DestroyEntity(i);
        }
        m_destroyed = true;
    }

    internal EcsFilter GetFilter(Type filterType)
    {
        ThrowIfDestroyed();
        if (m_filters.TryGetValue(filterType, out EcsFilter? known)) return known;
        if (!filterType.IsSubclassOf(typeof(EcsFilter)) || filterType.IsAbstract || filterType.ContainsGenericParameters)
        {
            throw new ArgumentException($"{filterType} is not a closed filter type.", nameof(filterType));
        }
        var filter = (EcsFilter)Activator.CreateInstance(filterType, BindingFlags.Instance | BindingFlags.NonPublic, null, [this], null)!;
        filter.Attach();
        for (int i = 0; i < m_entityCount; i++)
        {
            if (m_inUse[i]) filter.Refresh(i);
        }
        m_filters.Add(filterType, filter);
        return filter;
    }

    internal EcsPool<T> GetPool<T>() where T : struct
    {
        int id = EcsComponentType<T>.Id;
        if (id >= m_pools.Length) Array.Resize(ref m_pools, Math.Max(m_pools.Length * 2, id + 1));
        return (EcsPool<T>)(m_pools[id] ??= new EcsPool<T>());
    }

    internal bool IsInUse(int index) => m_inUse[index];

    internal bool IsEntityAlive(int index, int generation) =>
        !m_destroyed && (uint)index < (uint)m_entityCount && m_inUse[index] && m_generations[index] == generation;

    internal EcsEntity Handle(int index) => new(this, index, m_generations[index]);

    internal void DestroyEntity(int index)
    {
        // Out of use first, so that no filter takes the entity in while its components go one by one.
        m_inUse[index] = false;
        foreach (EcsPool? pool in m_pools) pool?.Remove(index);
        m_generations[index] = m_generations[index] == int.MaxValue ? 1 : m_generations[index] + 1;
        if (m_walkCount > 0) Push(ref m_freeAfterWalks, ref m_freeAfterWalksCount, index);
        else Push(ref m_free, ref m_freeCount, index);
    }

    internal void BeginWalk() => m_walkCount++;

    internal void EndWalk()
    {
        if (--m_walkCount > 0) return;
        for (int i = 0; i < m_freeAfterWalksCount; i++) Push(ref m_free, ref m_freeCount, m_freeAfterWalks[i]);
        m_freeAfterWalksCount = 0;
    }

    private static void Push(ref int[] stack, ref int count, int value)
    {
        if (count == stack.Length) Array.Resize(ref stack, count * 2);
        stack[count++] = value;
    }

    private void ThrowIfDestroyed()
    {
        if (m_destroyed) throw new InvalidOperationException("The entity world has been destroyed.");
    }
}
