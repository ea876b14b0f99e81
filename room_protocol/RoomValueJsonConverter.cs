/*
 * Converts RoomValue to and from JSON, with the kind number in front because a bare JSON 1 could
 * be an Int, a Long, a Float or a Double. Write and Read switch over the same kinds and must
 * change together. Read walks the tokens one by one: opening bracket, kind, content, closing
 * bracket; Next advances and Expect raises a JsonException when the shape is wrong. The reader is
 * a struct, so the helpers take it by reference; otherwise they would advance a copy.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RoomProtocol;

/// <summary>
/// Writes a <see cref="RoomValue"/> as a compact <c>[kind, value]</c> array and reads it back strictly. A long beyond
/// ±(2^53 − 1) travels as its decimal text, since JavaScript clients read every JSON number as a double.
/// </summary>
public sealed class RoomValueJsonConverter : JsonConverter<RoomValue>
{
    /// <summary>The largest magnitude a double holds exactly along with all smaller integers.</summary>
    public const long MaxExactNumber = (1L << 53) - 1;

    public override RoomValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A bare JSON null is accepted as well as the array form that Write produces for a null
        // value.
        if (reader.TokenType == JsonTokenType.Null) return RoomValue.Null;
        Expect(reader.TokenType == JsonTokenType.StartArray, "a [kind, value] array");
        Next(ref reader);
        int kindNumber = 0;
        // The token type is tested first because TryGetInt32 throws on a token that is not a
        // number.
        Expect(reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out kindNumber), "a value kind");
        // The cast accepts any integer; numbers without a matching kind end in the default case.
        var kind = (RoomValueKind)kindNumber;
        Next(ref reader);
        RoomValue value;
        switch (kind)
        {
            case RoomValueKind.Null:
                // A null value has no second element, so the reader already stands on the closing
                // bracket. Returning here skips the shared ending, which would read past it.
                Expect(reader.TokenType == JsonTokenType.EndArray, "the end of a null value");
                return RoomValue.Null;
            case RoomValueKind.Int:
                // GetInt32 itself throws on another token type, on a fraction and on a number
                // outside the int range, so no Expect is needed.
                value = RoomValue.Of(reader.GetInt32());
                break;
            case RoomValueKind.Long:
                value = RoomValue.Of(ReadLong(ref reader));
                break;
            case RoomValueKind.Float:
                value = RoomValue.Of(reader.GetSingle());
                break;
            case RoomValueKind.Double:
                value = RoomValue.Of(reader.GetDouble());
                break;
            case RoomValueKind.Bool:
                value = RoomValue.Of(reader.GetBoolean());
                break;
            case RoomValueKind.String:
                // GetString also accepts a JSON null and returns null, which Of would turn into a
                // Null value; this keeps a String a string.
                Expect(reader.TokenType == JsonTokenType.String, "a string");
                value = RoomValue.Of(reader.GetString()!);
                break;
            case RoomValueKind.IntArray:
                value = RoomValue.Of(ReadInts(ref reader));
                break;
            case RoomValueKind.StringArray:
                value = RoomValue.Of(ReadStrings(ref reader));
                break;
            default:
                throw new JsonException($"Unknown room value kind {kindNumber}.");
        }
        // Each case above leaves the reader on the last token of its content, so one step must
        // reach the closing bracket. A third element is refused, and on return the reader stands
        // on the value's final token, as the serializer requires.
        Next(ref reader);
        Expect(reader.TokenType == JsonTokenType.EndArray, "the end of the value");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, RoomValue value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue((int)value.Kind);
        switch (value.Kind)
        {
            // Writes the kind alone, giving the one-element array that Read expects.
            case RoomValueKind.Null:
                break;
            case RoomValueKind.Int:
                writer.WriteNumberValue(value.AsInt());
                break;
            // Must stand before the plain Long case. 9007199254740991 still goes out as a number,
            // 9007199254740992 as text. Comparing with both bounds avoids Math.Abs, which
            // overflows on long.MinValue.
            case RoomValueKind.Long when value.AsLong() is > MaxExactNumber or < -MaxExactNumber:
                writer.WriteStringValue(value.AsLong().ToString(CultureInfo.InvariantCulture));
                break;
            case RoomValueKind.Long:
                writer.WriteNumberValue(value.AsLong());
                break;
            case RoomValueKind.Float:
                // Writing it as a float gives the short form 0.1 instead of the digits of the
                // widened double.
                writer.WriteNumberValue(value.AsFloat());
                break;
            case RoomValueKind.Double:
                writer.WriteNumberValue(value.AsDouble());
                break;
            case RoomValueKind.Bool:
                writer.WriteBooleanValue(value.AsBool());
                break;
            case RoomValueKind.String:
                writer.WriteStringValue(value.AsString());
                break;
            case RoomValueKind.IntArray:
                writer.WriteStartArray();
                foreach (int number in value.AsIntArray()) writer.WriteNumberValue(number);
                writer.WriteEndArray();
                break;
            case RoomValueKind.StringArray:
                writer.WriteStartArray();
                foreach (string text in value.AsStringArray()) writer.WriteStringValue(text);
                writer.WriteEndArray();
                break;
        }
        writer.WriteEndArray();
    }

    /// <summary>A long as a number, or as decimal text (the only form that carries every long to JavaScript).</summary>
    private static long ReadLong(ref Utf8JsonReader reader)
    {
        // Both forms are accepted at any size, so a small long sent as text, such as "5", is read
        // too.
        if (reader.TokenType != JsonTokenType.String) return reader.GetInt64();
        // Only a leading sign and digits pass: "-12" is read, while " 12", "1,000" and "1e3" are
        // refused, as is text beyond the range of a long.
        Expect(long.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number), "a long as decimal text");
        return number;
    }

    private static List<int> ReadInts(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType == JsonTokenType.StartArray, "an array of integers");
        var numbers = new List<int>();
        // The first Next leaves the opening bracket, so an empty array ends the loop at once. The
        // loop stops on the inner closing bracket and leaves the outer one to Read.
        for (Next(ref reader); reader.TokenType != JsonTokenType.EndArray; Next(ref reader)) numbers.Add(reader.GetInt32());
        return numbers;
    }

    private static List<string> ReadStrings(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType == JsonTokenType.StartArray, "an array of strings");
        var texts = new List<string>();
        for (Next(ref reader); reader.TokenType != JsonTokenType.EndArray; Next(ref reader))
        {
            // Refuses a null entry here, before RoomValue.Of would reject it with an
            // ArgumentException.
            Expect(reader.TokenType == JsonTokenType.String, "a string");
            texts.Add(reader.GetString()!);
        }
        return texts;
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("A room value ended early.");
    }

    /// <summary>
    /// The text in what completes the message, as in "A room value needs a string here."
    /// </summary>
    private static void Expect(bool condition, string what)
    {
        if (!condition) throw new JsonException($"A room value needs {what} here.");
    }
}
