/*
 * Flattens an event's dictionaries into paired string lists that can be stored, and rebuilds
 * dictionaries from them. Fill overwrites the whole entry, which lets the queue reuse released
 * ones. An entry read from storage must pass IsIntact before GetEventData or GetUserData is
 * called, since rebuilding throws on a missing value or a repeated key.
 */
using System.Text.Json.Serialization;
using Engine.Storage;

namespace VModules.Analytics;

/// <summary>One pending event: its name, its endpoint, and its event and user data flattened into key and value texts.</summary>
public sealed class TrackEventCacheData
{
    public string eventName = "";

    [JsonInclude, JsonAlias("eventDataKeys")]
    internal List<string> m_eventDataKeys = new();

    [JsonInclude, JsonAlias("eventDataValues")]
    internal List<string> m_eventDataValues = new();

    [JsonInclude, JsonAlias("userDataKeys")]
    internal List<string> m_userDataKeys = new();

    [JsonInclude, JsonAlias("userDataValues")]
    internal List<string> m_userDataValues = new();

    public ETrackingEndpoint endPoint;

    public void Fill(string eventName, Dictionary<string, object?>? eventData, Dictionary<string, object?>? userDataDict, ETrackingEndpoint endPoint)
    {
        this.eventName = eventName;
        this.endPoint = endPoint;
        DictionaryToDoubleArray(eventData, m_eventDataKeys, m_eventDataValues);
        DictionaryToDoubleArray(userDataDict, m_userDataKeys, m_userDataValues);
    }

    public Dictionary<string, object?> GetEventData() => DoubleArrayToDictionary(m_eventDataKeys, m_eventDataValues);

    public Dictionary<string, object?> GetUserData() => DoubleArrayToDictionary(m_userDataKeys, m_userDataValues);

    public static void DictionaryToDoubleArray(Dictionary<string, object?>? dict, List<string> keys, List<string> values)
    {
        // Cleared before the null check, so a reused entry keeps no pairs of its previous event.
        // Null data therefore comes back as an empty dictionary, not as null.
        keys.Clear();
        values.Clear();
        if (dict == null) return;
        // Setting a capacity below the list's count throws; after Clear the count is 0, so a
        // smaller dictionary is fine too.
        keys.Capacity = dict.Count;
        values.Capacity = dict.Count;
        foreach ((string key, object? value) in dict)
        {
            keys.Add(key);
            values.Add(value == null ? AnalyticsValues.STRING_NULL_VALUE : AnalyticsValues.ToText(value));
        }
    }

    public static Dictionary<string, object?> DoubleArrayToDictionary(List<string> keys, List<string> values)
    {
        var map = new Dictionary<string, object?>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            string? value = values[i];
            // Types are not restored: a value stored as "5" comes back as the string "5". The
            // marker text and a null entry both come back as null.
            map.Add(keys[i], value == null || value == AnalyticsValues.STRING_NULL_VALUE ? null : value);
        }
        return map;
    }

    /// <summary>Whether stored text gave an entry that can be rebuilt: lists present and paired, keys present and unique.</summary>
    internal bool IsIntact() =>
        eventName != null && IsIntact(m_eventDataKeys, m_eventDataValues) && IsIntact(m_userDataKeys, m_userDataValues);

    private static bool IsIntact(List<string>? keys, List<string>? values)
    {
        if (keys == null || values == null || keys.Count != values.Count) return false;
        var seen = new HashSet<string>(keys.Count);
        foreach (string? key in keys)
        {
            // Add returns false for a key already seen, so the keys a, b, a fail at the third.
            // Null values are not checked, because rebuilding accepts them.
            if (key == null || !seen.Add(key)) return false;
        }
        return true;
    }
}
