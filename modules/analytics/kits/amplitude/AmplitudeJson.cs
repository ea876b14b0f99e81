using System.Text.Json;

namespace VModules.Analytics.Kits.Amplitude;

/// <summary>The Amplitude kit's JSON reader: forgiving of comments and trailing commas.</summary>
public static class AmplitudeJson
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A map of text to values for a JSON object, else the plain value; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static object? Deserialize(string json) => JsonMaps.Read(json, s_options);
}
