namespace RoomProtocol;

/// <summary>Bounds of the match channel both ends agree on; rates are per connection and set by the server.</summary>
public static class MatchChannelLimits
{
    /// <summary>Largest payload of one message; a larger one is refused with <see cref="RoomErrorCode.MatchMessageTooLarge"/>.</summary>
    public const int MaxPayloadBytes = 4096;

    /// <summary>Target of a message for every member but its sender.</summary>
    public const int Everyone = 0;

    public static RoomResult CheckPayload(byte[]? payload)
    {
        if (payload is null || payload.Length == 0) return RoomResult.Fail(RoomErrorCode.InvalidMatchMessage, "A match message needs a payload.");
        if (payload.Length > MaxPayloadBytes)
        {
            return RoomResult.Fail(RoomErrorCode.MatchMessageTooLarge, $"A match message holds at most {MaxPayloadBytes} bytes, not {payload.Length}.");
        }
        return RoomResult.Success;
    }
}
