namespace Engine.Ecs;

internal sealed class EcsPool<T> : EcsPool where T : struct
{
    private T[] m_items = [];

    /// <summary>The record of the entity at <paramref name="index"/>, added as default when missing.</summary>
    public ref T Get(int index)
    {
        if (!Has(index)) Add(index);
        return ref m_items[index];
    }

    // A boxed default, once, only to call through: the record itself is passed by reference.
    private static readonly IEcsAutoReset<T>? s_reset = default(T) as IEcsAutoReset<T>;

    // Cleared on removal so that a later add starts from a default record and no engine object stays referenced,
    // unless the record empties itself for reuse.
    protected override void ClearItem(int index)
    {
        if (s_reset != null) s_reset.AutoReset(ref m_items[index]);
        else m_items[index] = default;
    }

    private void Add(int index)
    {
        if (index >= m_items.Length)
        {
            int capacity = Math.Max(16, m_items.Length);
            while (capacity <= index) capacity *= 2;
            Array.Resize(ref m_items, capacity);
            ResizeFlags(capacity);
        }
        MarkAdded(index);
    }
}
