using System.Runtime.InteropServices;

namespace RoomService.Tests;

/// <summary>Stops and continues a process of the test's own, as a stalled machine would.</summary>
internal static class ProcessSignals
{
    private const int Continue = 18;
    private const int Stop = 19;

    public static void Pause(int processId) => Send(processId, Stop);

    public static void Resume(int processId) => Send(processId, Continue);

    private static void Send(int processId, int signal)
    {
        if (kill(processId, signal) != 0)
            throw new InvalidOperationException($"Signal {signal} to process {processId} failed: errno {Marshal.GetLastPInvokeError()}.");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
