namespace Engine.Rendering;

/// <summary>
/// Where one command goes: its layer and order packed into one rank, and its submission index, which
/// breaks ties, so an unstable sort of these small keys gives the stable order of the commands.
/// </summary>
internal readonly struct DrawOrder : IComparable<DrawOrder>
{
    private readonly ulong m_rank;

    public DrawOrder(in DrawCommand command, int index)
    {
        // Flipping the sign bit maps int order onto unsigned order.
        m_rank = ((ulong)(uint)(command.SortLayer ^ int.MinValue) << 32) | (uint)(command.SortOrder ^ int.MinValue);
        Index = index;
    }

    public int Index { get; }

    // Sorting by the keys' own comparison needs no comparer object and allocates nothing.
    public int CompareTo(DrawOrder other) =>
        m_rank != other.m_rank ? m_rank.CompareTo(other.m_rank) : Index.CompareTo(other.Index);
}
