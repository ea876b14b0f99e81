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

    // Cleared on removal so that a later add starts from a default record and no engine object stays referenced.
    protected override void ClearItem(int index) => m_items[index] = default;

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
