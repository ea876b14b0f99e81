using System.Text.Json;

namespace VModules.Analytics.Kits;

/// <summary>Reads a JSON object into a map of plain values; nested objects and arrays stay as their JSON text.</summary>
internal static class JsonMaps
{
    /// <summary>A map for an object, else the plain value; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static object? Read(string json, JsonDocumentOptions options)
    {
        using JsonDocument document = JsonDocument.Parse(json, options);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return Value(root);
        var map = new Dictionary<string, object?>();
        foreach (JsonProperty property in root.EnumerateObject()) map[property.Name] = Value(property.Value);
        return map;
    }

    private static object? Value(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Number => element.TryGetInt64(out long integer) ? integer : element.GetDouble(),
        _ => element.GetRawText(),
    };
}
