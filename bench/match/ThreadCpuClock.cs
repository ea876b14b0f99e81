using System.Runtime.InteropServices;

namespace Bench.Match;

/// <summary>
/// The calling thread's own CPU time (Linux). On a machine other processes load, wall time charges their turns
/// on the core to whichever side was running; CPU time leaves them out of both.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the clock can be read here.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out _) == 0;

    /// <summary>Nanoseconds of CPU time the calling thread has used; 0 where the clock is not available.</summary>
    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ClockThreadCpuTime, out TimeSpec time) != 0) return 0;
        return time.Seconds * 1_000_000_000 + time.Nanoseconds;
    }
}
