using RoomProtocol;

namespace Game;

/// <summary>
/// How long the lobby waits before asking for a room again after the service refused one, and what it tells the
/// player meanwhile. The wait doubles from the first up to a bound, each drawn from the upper half of its span, so
/// that games the service turned away together do not all come back in the same moment.
/// </summary>
public static class JoinRetry
{
    public const float FirstDelaySeconds = 1f;
    public const float MaxDelaySeconds = 16f;

    /// <summary>The wait after the <paramref name="refusals"/>-th refusal in a row (from 1), for a <paramref name="draw"/> in [0, 1).</summary>
    public static float DelaySeconds(int refusals, double draw)
    {
        float span = MathF.Min(MaxDelaySeconds, FirstDelaySeconds * MathF.Pow(2f, Math.Clamp(refusals, 1, 16) - 1));
        return span * (0.5f + 0.5f * (float)Math.Clamp(draw, 0.0, 1.0));
    }

    /// <summary>The status line while the lobby waits: what went wrong and when it asks again (0: now).</summary>
    public static string Status(RoomErrorCode refusal, int secondsLeft) =>
        $"Could not get a room: {Reason(refusal)}. " + (secondsLeft > 0 ? $"Trying again in {secondsLeft} s." : "Trying again now.");

    private static string Reason(RoomErrorCode refusal) => refusal switch
    {
        RoomErrorCode.RateLimited => "the server is busy",
        RoomErrorCode.TooManyRooms => "too many rooms were opened from here",
        RoomErrorCode.ServerError => "the server could not complete the request",
        RoomErrorCode.NotConnected => "the connection is down",
        RoomErrorCode.NoMatchFound or RoomErrorCode.RoomFull or RoomErrorCode.RoomClosed => "no room had space",
        _ => $"the server refused ({refusal})",
    };
}
