using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RoomProtocol;

/// <summary>
/// Reads and writes an <see cref="RpcCall"/> as the serializer would (<c>{"method", "args", "senderActorNumber"}</c>,
/// names matched without regard to case, unknown ones skipped), by hand: every member of a room reads every call, and
/// the serializer's own way with a record built through its constructor costs a frame stack per call.
/// </summary>
public sealed class RpcCallJsonConverter : JsonConverter<RpcCall>
{
    private static readonly RoomValueJsonConverter s_value = new();

    public override RpcCall? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected a remote call object.");
        string? method = null;
        RoomValue[]? args = null;
        int sender = 0;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a property of a remote call.");
            Property property = PropertyOf(ref reader);
            Next(ref reader);
            switch (property)
            {
                case Property.Method:
                    method = reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
                    break;
                case Property.Args:
                    args = ReadArgs(ref reader, options);
                    break;
                case Property.SenderActorNumber:
                    sender = reader.GetInt32();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return new RpcCall(method!, args!, sender);
    }

    public override void Write(Utf8JsonWriter writer, RpcCall value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("method", value.Method);
        writer.WritePropertyName("args");
        if (value.Args is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStartArray();
            foreach (RoomValue arg in value.Args) s_value.Write(writer, arg, options);
            writer.WriteEndArray();
        }
        writer.WriteNumber("senderActorNumber", value.SenderActorNumber);
        writer.WriteEndObject();
    }

    // Every member reads every call: the arguments go to a buffer on the stack first and are kept in an array of
    // their number, not in a list grown on the way.
    private static RoomValue[]? ReadArgs(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected the arguments of a remote call.");
        ArgsBuffer buffer = default;
        List<RoomValue>? beyond = null;
        int count = 0;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            RoomValue value = s_value.Read(ref reader, typeof(RoomValue), options);
            if (count < RoomLimits.MaxRpcArgs) buffer[count] = value;
            else (beyond ??= []).Add(value);
            count++;
        }
        var args = new RoomValue[count];
        ((ReadOnlySpan<RoomValue>)buffer)[..Math.Min(count, RoomLimits.MaxRpcArgs)].CopyTo(args);
        beyond?.CopyTo(args, RoomLimits.MaxRpcArgs);
        return args;
    }

    /// <summary>Room for as many arguments as a call may have; a peer that sends more is still read.</summary>
    [InlineArray(RoomLimits.MaxRpcArgs)]
    private struct ArgsBuffer
    {
        private RoomValue m_first;
    }

    private enum Property
    {
        Other,
        Method,
        Args,
        SenderActorNumber,
    }

    // The names as written are matched without making a string of them; any other case is matched as text.
    private static Property PropertyOf(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("method"u8)) return Property.Method;
        if (reader.ValueTextEquals("args"u8)) return Property.Args;
        if (reader.ValueTextEquals("senderActorNumber"u8)) return Property.SenderActorNumber;
        string name = reader.GetString()!;
        if (name.Equals("method", StringComparison.OrdinalIgnoreCase)) return Property.Method;
        if (name.Equals("args", StringComparison.OrdinalIgnoreCase)) return Property.Args;
        return name.Equals("senderActorNumber", StringComparison.OrdinalIgnoreCase) ? Property.SenderActorNumber : Property.Other;
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("A remote call ends too soon.");
}
