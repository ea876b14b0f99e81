using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Counts the left mouse button's presses and releases as the window library reports them. The button's state,
/// polled once a frame, misses a click that goes down and up within one frame (a quick tap on a touchpad); the
/// counts since the last poll give it back.
/// </summary>
internal static class MouseButtonWatch
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    // Offsets into the library's mouse button event: type, timestamp, window, which (mouse id), button.
    private const int WhichOffset = 12;
    private const int ButtonOffset = 16;
    private const uint TouchMouseId = uint.MaxValue;
    private const byte LeftButton = 1;

    // Kept alive here: the library holds only the function's address.
    private static readonly Sdl.EventFilter s_watch = OnEvent;
    private static bool s_installed;
    private static int s_presses;
    private static int s_releases;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Sdl.AddEventWatch(s_watch);
    }

    /// <summary>Presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take() => (Interlocked.Exchange(ref s_presses, 0), Interlocked.Exchange(ref s_releases, 0));

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        if ((uint)Marshal.ReadInt32(sdlEvent, WhichOffset) == TouchMouseId || Marshal.ReadByte(sdlEvent, ButtonOffset) != LeftButton) return 1;
        Interlocked.Increment(ref type == MouseButtonDown ? ref s_presses : ref s_releases);
        return 1;
    }
}
