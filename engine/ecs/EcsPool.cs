namespace Engine.Ecs;

/// <summary>
/// Storage of one component type in one world. Records sit at the entity's index, so a record
/// never moves while its entity keeps it; only growth of the pool relocates them.
/// </summary>
internal abstract class EcsPool
{
    private readonly List<EcsFilter> m_filters = new();
    private bool[] m_has = [];

    public bool Has(int index) => (uint)index < (uint)m_has.Length && m_has[index];

    public void Remove(int index)
    {
        if (!Has(index)) return;
        m_has[index] = false;
        ClearItem(index);
        RefreshFilters(index);
    }

    /// <summary>Filters whose include or exclude list names this type; they are told of every change.</summary>
    public void AddFilter(EcsFilter filter) => m_filters.Add(filter);

    protected void MarkAdded(int index)
    {
        m_has[index] = true;
        RefreshFilters(index);
    }

    protected void ResizeFlags(int capacity) => Array.Resize(ref m_has, capacity);

    protected abstract void ClearItem(int index);

    private void RefreshFilters(int index)
    {
        List<EcsFilter> filters = m_filters;
        for (int i = 0; i < filters.Count; i++) filters[i].Refresh(index);
    }
}
