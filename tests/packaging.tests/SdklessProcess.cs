using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Packaging.Tests;

/// <summary>
/// A program started as on a player's machine without .NET: in a private mount namespace where the installed .NET's
/// folder is empty, with only /usr/bin and /bin on PATH and no environment but what the test gives.
/// </summary>
internal sealed class SdklessProcess : IDisposable
{
    private static readonly string s_dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    private readonly Process m_process;
    private readonly StringBuilder m_out = new();
    private readonly StringBuilder m_err = new();
    private readonly string m_empty = Directory.CreateTempSubdirectory("puppet-duel-empty-").FullName;

    public SdklessProcess(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        // sh -c 'script' EMPTY DOTNET_ROOT env -i VARS... PROGRAM ARGS...
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { "--mount", "--propagation", "private", "sh", "-c", "mount --bind \"$0\" \"$1\" && shift && exec \"$@\"", m_empty, s_dotnetRoot, "env", "-i", "PATH=/usr/bin:/bin" })
            start.ArgumentList.Add(arg);
        foreach ((string key, string value) in environment) start.ArgumentList.Add($"{key}={value}");
        start.ArgumentList.Add(program);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        m_process = Process.Start(start)!;
        m_process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_out) m_out.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_err) m_err.AppendLine(e.Data); };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    /// <summary>Where the installed .NET is, and is hidden from the program.</summary>
    public static string DotnetRoot => s_dotnetRoot;

    public string Output { get { lock (m_out) return m_out.ToString(); } }

    public string Error { get { lock (m_err) return m_err.ToString(); } }

    public bool HasExited => m_process.HasExited;

    public int WaitForExit(TimeSpan limit)
    {
        if (!m_process.WaitForExit(limit))
        {
            m_process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not exit within {limit}.\n{Output}\n{Error}");
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    /// <summary>The rest of the first output line that starts with <paramref name="prefix"/>, once printed.</summary>
    public string WaitForLine(string prefix, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < limit)
        {
            string? line = Output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line != null) return line[prefix.Length..].Trim();
            if (m_process.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"No line starting '{prefix}' within {limit}.\n{Output}\n{Error}");
    }

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.WaitForExit();
        m_process.Dispose();
        Directory.Delete(m_empty);
    }
}
