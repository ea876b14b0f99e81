using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Records the window library's mouse, touch and key events in the order it queues them. Polling the mouse once a
/// frame loses what happened in between: a click inside one frame, and on some platforms every move of a held
/// button (the polled position stays at the press until the release). The events themselves carry it all.
/// </summary>
internal static class WindowEvents
{
    // Event types and the offsets of their fields in the library's event union.
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    private const int MouseWhichOffset = 12;
    private const int ButtonOffset = 16;
    private const int MouseXOffset = 20;
    private const int MouseYOffset = 24;
    private const int KeyRepeatOffset = 13;
    private const int KeySymOffset = 20;
    private const int TouchDeviceOffset = 8;
    private const int FingerOffset = 16;
    private const int FingerXOffset = 24;
    private const int FingerYOffset = 28;
    // The library's ids of a mouse made up from touches, and of touches made up from the mouse.
    private const uint TouchMouseId = uint.MaxValue;
    private const long MouseTouchId = -1;
    private const byte LeftButton = 1;

    // Kept alive here: the library holds only the function's address.
    private static readonly Sdl.EventFilter s_watch = OnEvent;
    private static readonly List<Entry> s_recorded = new();
    private static bool s_installed;

    public enum Kind { MouseDown, MouseMove, MouseUp, TouchDown, TouchMove, TouchUp, KeyDown, KeyUp }

    /// <summary>One event: mouse positions in window pixels (y down), touch positions as shares of the window, keys as the library's key codes.</summary>
    public readonly record struct Entry(Kind Kind, int Id, float X, float Y);

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Sdl.AddEventWatch(s_watch);
    }

    /// <summary>Moves the events recorded since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Take(List<Entry> into)
    {
        into.Clear();
        lock (s_recorded)
        {
            into.AddRange(s_recorded);
            s_recorded.Clear();
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e);
        Entry? entry = type switch
        {
            MouseMotion or MouseButtonDown or MouseButtonUp => Mouse(type, e),
            FingerDown or FingerUp or FingerMotion => Finger(type, e),
            KeyDown or KeyUp when Marshal.ReadByte(e, KeyRepeatOffset) == 0 =>
                new Entry(type == KeyDown ? Kind.KeyDown : Kind.KeyUp, Marshal.ReadInt32(e, KeySymOffset), 0f, 0f),
            _ => null,
        };
        if (entry is Entry recorded)
        {
            lock (s_recorded) s_recorded.Add(recorded);
        }
        return 1;
    }

    private static Entry? Mouse(uint type, IntPtr e)
    {
        // A touch the library also reports as the mouse is taken as the touch it is.
        if ((uint)Marshal.ReadInt32(e, MouseWhichOffset) == TouchMouseId) return null;
        if (type != MouseMotion && Marshal.ReadByte(e, ButtonOffset) != LeftButton) return null;
        Kind kind = type switch { MouseButtonDown => Kind.MouseDown, MouseButtonUp => Kind.MouseUp, _ => Kind.MouseMove };
        return new Entry(kind, 0, Marshal.ReadInt32(e, MouseXOffset), Marshal.ReadInt32(e, MouseYOffset));
    }

    private static Entry? Finger(uint type, IntPtr e)
    {
        if (Marshal.ReadInt64(e, TouchDeviceOffset) == MouseTouchId) return null;
        Kind kind = type switch { FingerDown => Kind.TouchDown, FingerUp => Kind.TouchUp, _ => Kind.TouchMove };
        int finger = (int)(Marshal.ReadInt64(e, FingerOffset) & int.MaxValue);
        return new Entry(kind, finger, BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, FingerXOffset)), BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, FingerYOffset)));
    }
}
