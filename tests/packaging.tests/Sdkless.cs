using System.Runtime.InteropServices;

namespace Packaging.Tests;

/// <summary>
/// Programs started as on a player's machine without .NET: in a private mount namespace where the installed .NET's
/// folder is empty, with only /usr/bin and /bin on PATH and no environment but what the test gives.
/// </summary>
internal static class Sdkless
{
    private static readonly string s_dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    // Mounted over the installed .NET's folder: an empty folder beside the tests, so nothing is left behind.
    private static readonly string s_empty = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "no-dotnet")).FullName;

    /// <summary>Where the installed .NET is, and is hidden from the program.</summary>
    public static string DotnetRoot => s_dotnetRoot;

    public static ChildProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment) =>
        // sh -c 'script' EMPTY DOTNET_ROOT env -i VARS... PROGRAM ARGS...
        new("unshare",
        [
            "--mount", "--propagation", "private", "sh", "-c", "mount --bind \"$0\" \"$1\" && shift && exec \"$@\"", s_empty, s_dotnetRoot, "env", "-i", "PATH=/usr/bin:/bin",
            .. environment.Select(pair => $"{pair.Key}={pair.Value}"), program, .. args,
        ]);
}
