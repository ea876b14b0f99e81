namespace Engine.Rendering;

/// <summary>Layer, then order, then submission: a total order, so an unstable sort gives a stable result.</summary>
internal static class DrawOrder
{
    /// <summary>Made once: sorting with it allocates nothing.</summary>
    public static readonly Comparison<DrawCommand> Comparison = Compare;

    private static int Compare(DrawCommand a, DrawCommand b)
    {
        if (a.SortLayer != b.SortLayer) return a.SortLayer < b.SortLayer ? -1 : 1;
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
