using System.Text.Json;

namespace VModules.Analytics.Kits.AppsFlyer;

/// <summary>The AppsFlyer kit's JSON reader: strict JSON only.</summary>
public static class AppsFlyerJson
{
    /// <summary>A map of text to values for a JSON object, else the plain value; throws <see cref="JsonException"/> for text that is not strict JSON.</summary>
    public static object? Deserialize(string json) => JsonMaps.Read(json, default);
}
