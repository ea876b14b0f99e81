using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The Linux sound library prints its own complaints to standard error — eight lines on a machine without a
/// sound card — before the sound output can report the one line of its own. Its messages are dropped instead.
/// </summary>
internal static class AlsaMessages
{
    // The library's handler is variadic; the fixed arguments arrive the same way, and the rest are never read.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    // Kept alive here: the library holds only the function's address.
    private static readonly ErrorHandler s_drop = Drop;

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(s_drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No sound library at all: nothing will complain.
        }
    }

    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(ErrorHandler handler);
}
