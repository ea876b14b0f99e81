namespace Engine.Core;

/// <summary>
/// Behaviours that receive one kind of per-frame call, in the order they were enabled. Removal leaves a
/// hole that is closed after the walk, so the list can change while it is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] m_items = new Behaviour?[64];
    private int m_count;
    private int m_holes;

    public int Count => m_count;

    public Behaviour? this[int index] => m_items[index];

    public int Add(Behaviour behaviour)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count] = behaviour;
        return m_count++;
    }

    public void RemoveAt(int slot)
    {
        m_items[slot] = null;
        m_holes++;
    }

    /// <summary>Closes the holes; <paramref name="setSlot"/> tells each moved behaviour its new slot.</summary>
    public void Compact(Action<Behaviour, int> setSlot)
    {
        if (m_holes == 0) return;
        int write = 0;
        for (int read = 0; read < m_count; read++)
        {
            Behaviour? b = m_items[read];
            if (b == null) continue;
            if (write != read)
            {
                m_items[write] = b;
                setSlot(b, write);
            }
            write++;
        }
        Array.Clear(m_items, write, m_count - write);
        m_count = write;
        m_holes = 0;
    }
}
