using Engine.Core;

namespace Engine.Desktop;

/// <summary>The engine key behind each of the window library's key codes (the layout's keys, as a person reads the keycaps).</summary>
internal static class KeyMap
{
    // Keys without a character carry this bit in the library's key codes.
    private const int ScancodeKey = 1 << 30;
    private const int F1 = ScancodeKey | 0x3A;
    private const int F12 = ScancodeKey | 0x45;

    public static Key FromSdl(int code) => code switch
    {
        >= 'a' and <= 'z' => Key.A + (code - 'a'),
        >= '0' and <= '9' => Key.D0 + (code - '0'),
        ' ' => Key.Space,
        '\r' => Key.Enter,
        '\u001b' => Key.Escape,
        '\b' => Key.Backspace,
        '\t' => Key.Tab,
        '\u007f' => Key.Delete,
        ScancodeKey | 0x4F => Key.Right,
        ScancodeKey | 0x50 => Key.Left,
        ScancodeKey | 0x51 => Key.Down,
        ScancodeKey | 0x52 => Key.Up,
        ScancodeKey | 0x4A => Key.Home,
        ScancodeKey | 0x4D => Key.End,
        ScancodeKey | 0x58 => Key.Enter,
        >= F1 and <= F12 => Key.F1 + (code - F1),
        ScancodeKey | 0xE0 => Key.LeftControl,
        ScancodeKey | 0xE1 => Key.LeftShift,
        ScancodeKey | 0xE2 => Key.LeftAlt,
        ScancodeKey | 0xE4 => Key.RightControl,
        ScancodeKey | 0xE5 => Key.RightShift,
        ScancodeKey | 0xE6 => Key.RightAlt,
        _ => Key.None,
    };
}
