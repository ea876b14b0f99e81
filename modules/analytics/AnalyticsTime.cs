namespace VModules.Analytics;

/// <summary>
/// The wall clock of the analytics records (UTC) and the stored binary form of their times: the kind in the two
/// top bits (01 for UTC) and the ticks in the low 62.
/// </summary>
internal static class AnalyticsTime
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long UtcKindBit = 1L << 62;

    /// <summary>Tests replace it to place sessions on chosen days.</summary>
    internal static TimeProvider clock = TimeProvider.System;

    public static DateTime UtcNow => clock.GetUtcNow().UtcDateTime;

    public static long UnixSeconds => clock.GetUtcNow().ToUnixTimeSeconds();

    public static long ToBinary(DateTime utc) => utc.Ticks | UtcKindBit;

    /// <summary>The time a stored value stands for; damaged values beyond the calendar read as its last tick.</summary>
    public static DateTime FromBinary(long value) => new(Math.Min(value & TicksMask, DateTime.MaxValue.Ticks), DateTimeKind.Utc);

    internal static void ResetForTests() => clock = TimeProvider.System;
}
