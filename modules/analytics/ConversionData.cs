/*
 * Turns the attribution JSON into two parallel lists of keys and text values, the form in which it
 * is stored, and later merges them into an event's dictionary through Populate. SetConversionData
 * and DoTimeout are the two ways to make CanTrack true, and each saves the record after changing
 * it. IsValid guards the pairing of the lists, on which Populate relies.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Storage;
using VModules.Analytics.Kits.Amplitude;
using VModules.Analytics.Kits.AppsFlyer;

namespace VModules.Analytics;

/// <summary>
/// The install conversion data delivered by the attribution service, whether it arrived, and whether the wait for
/// it ran out. Stored under "Analytics_Conversion_Data"; both flags only ever turn true.
/// </summary>
public sealed class ConversionData : AUserData
{
    public const string PLAYER_PREFS_KEY = "Analytics_Conversion_Data";

    [JsonInclude, JsonAlias("m_hasTimedout")]
    internal bool m_hasTimedOut;

    [JsonInclude]
    internal bool m_hasConversionData;

    /// <summary>
    /// Entry i here belongs to entry i of m_cachedConversionDataValues, so the two lists must be
    /// replaced and filled together.
    /// </summary>
    [JsonInclude, JsonAlias("cachedConversionDataKeys")]
    internal List<string> m_cachedConversionDataKeys = new();

    [JsonInclude, JsonAlias("cachedConversionDataValues")]
    internal List<string> m_cachedConversionDataValues = new();

    public bool CanTrack() => m_hasConversionData || m_hasTimedOut;

    public bool HasReceivedData() => m_hasConversionData;

    public void SetConversionData(string? data)
    {
        // Blank data empties the lists but leaves both flags as they were and saves nothing, so
        // CanTrack still waits for real data or the timeout.
        if (string.IsNullOrWhiteSpace(data))
        {
            AnalyticsDebug.LogWarning("Empty conversionData");
            m_cachedConversionDataKeys = new List<string>();
            m_cachedConversionDataValues = new List<string>();
            return;
        }

        // The second reader runs only if the first returns null. If both fail, the one-entry
        // fallback map still counts as received data, so tracking can go on and the events carry
        // media_source "invalid_json_format".
        Dictionary<string, object?> map =
            ReadMap(data, AppsFlyerJson.Deserialize, "AppsFlyer") ??
            ReadMap(data, AmplitudeJson.Deserialize, "Amplitude") ??
            new Dictionary<string, object?> { ["media_source"] = "invalid_json_format" };

        m_hasConversionData = map.Count > 0;
        m_cachedConversionDataKeys = new List<string>(map.Count);
        m_cachedConversionDataValues = new List<string>(map.Count);
        foreach ((string key, object? value) in map)
        {
            m_cachedConversionDataKeys.Add(key);
            // The lists hold only strings, so null is stored as a marker text that Populate turns
            // back into null.
            m_cachedConversionDataValues.Add(value == null ? AnalyticsValues.STRING_NULL_VALUE : AnalyticsValues.ToText(value));
        }
        Save();
    }

    public void DoTimeout()
    {
        // Data that arrived first wins: a late timeout is logged and leaves the record untouched.
        if (m_hasConversionData)
        {
            AnalyticsDebug.LogError("Trying to timeout conversion data but data was present!");
            return;
        }
        m_hasTimedOut = true;
        Save();
    }

    public override void InitializeUserData()
    {
    }

    public override bool IsValid()
    {
        // The null checks come first because stored text can set a list to null. UserDataLoader
        // replaces a record that fails here with a new one.
        if (m_cachedConversionDataKeys != null && m_cachedConversionDataValues != null && m_cachedConversionDataKeys.Count == m_cachedConversionDataValues.Count)
        {
            return true;
        }
        AnalyticsDebug.LogError("Conversion Keys count doesn't match Conversion Values count");
        return false;
    }

    /// <summary>Adds the data as text values; a key some tracker already filled keeps the tracker's value.</summary>
    public override void Populate(Dictionary<string, object?> dictionary)
    {
        for (int i = 0; i < m_cachedConversionDataKeys.Count; i++)
        {
            string value = m_cachedConversionDataValues[i];
            dictionary.TryAdd(m_cachedConversionDataKeys[i], value == AnalyticsValues.STRING_NULL_VALUE ? null : value);
        }
    }

    private static Dictionary<string, object?>? ReadMap(string data, Func<string, object?> read, string kit)
    {
        Exception? failure = null;
        try
        {
            // A result that is not a map falls through with failure still null, so the exception
            // logged below then has no inner cause.
            if (read(data) is Dictionary<string, object?> map) return map;
        }
        catch (JsonException e)
        {
            failure = e;
        }
        AnalyticsDebug.LogException(new FormatException($"The conversion data cannot be parsed into a map with the {kit} kit's JSON reader", failure));
        AnalyticsDebug.LogError($"Setting the conversion data failed with the {kit} kit's JSON reader\n{data}");
        return null;
    }
}
