namespace UDM;

/// <summary>Whether a list the widgets follow was changed since they last built from it.</summary>
internal static class ListChange
{
    /// <summary>False before the first build (no copy yet); else true on another count or any other item at a position.</summary>
    public static bool Differs<T>(IList<T> current, List<T>? built)
    {
        if (built == null) return false;
        if (current.Count != built.Count) return true;
        for (int i = 0; i < built.Count; i++)
        {
            if (!EqualityComparer<T>.Default.Equals(current[i], built[i])) return true;
        }
        return false;
    }
}
