/*
 * Builds request JSON in memory and wraps it as HTTP content. Write owns the buffer and the writer
 * and lets a callback fill them, for which the other methods write single values, maps and arrays.
 * WriteMap and WriteRawArray write named members, so the callback must have an object open.
 */
using System.Buffers;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VModules.Analytics.Kits;

/// <summary>Compact JSON for the kits' requests: plain values and value maps, and request bodies made of stored payloads.</summary>
internal static class KitJson
{
    /// <summary>
    /// The relaxed encoder leaves characters such as &lt; and &amp; unescaped, so the output suits
    /// a request body but not embedding in HTML.
    /// </summary>
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it; read any earlier, the buffer could lack the last bytes.
        using (var writer = new Utf8JsonWriter(buffer, s_options)) write(writer, state);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static StringContent Content(string json) => new(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>Numbers and booleans as themselves, absent as null, anything else as its text form.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case int number: writer.WriteNumberValue(number); break;
            case long number: writer.WriteNumberValue(number); break;
            // JSON has no number form for NaN or infinity and the writer throws on them, so they
            // take the default case as text.
            case double number when double.IsFinite(number): writer.WriteNumberValue(number); break;
            default: writer.WriteStringValue(AnalyticsValues.ToText(value)); break;
        }
    }

    public static void WriteMap(Utf8JsonWriter writer, string name, IEnumerable<KeyValuePair<string, object?>>? map)
    {
        writer.WriteStartObject(name);
        // A null map still gives an empty object, so the member is present either way.
        if (map != null)
        {
            foreach ((string key, object? value) in map)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>An array of already written JSON values.</summary>
    public static void WriteRawArray(Utf8JsonWriter writer, string name, IReadOnlyList<string> items)
    {
        writer.WriteStartArray(name);
        // Items are copied unchecked, so each must be one complete JSON value; a single broken
        // item would spoil the whole body.
        foreach (string item in items) writer.WriteRawValue(item, skipInputValidation: true);
        writer.WriteEndArray();
    }
}
