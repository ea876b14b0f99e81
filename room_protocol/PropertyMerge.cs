/*
 * Merges a partial update into a fresh dictionary, leaving both inputs unchanged.
 */
namespace RoomProtocol;

/// <summary>Applies a properties update: a null value removes its key.</summary>
public static class PropertyMerge
{
    /// <summary>
    /// For example, {a:1, b:2} changed by {a:null, c:3} gives {b:2, c:3}.
    /// </summary>
    public static Dictionary<string, RoomValue> Apply(IReadOnlyDictionary<string, RoomValue> current, IReadOnlyDictionary<string, RoomValue> changed)
    {
        var merged = new Dictionary<string, RoomValue>(current, StringComparer.Ordinal);
        foreach ((string key, RoomValue value) in changed)
        {
            if (value.IsNull) merged.Remove(key);
            else merged[key] = value;
        }
        return merged;
    }
}
