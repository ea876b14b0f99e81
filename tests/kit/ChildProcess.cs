using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TestKit;

/// <summary>
/// A program the test starts: its output and errors are collected line by line as they come, every wait on it is
/// bounded and names what it waited for, and Dispose kills whatever of its process tree still runs.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process m_process;
    private readonly StringBuilder m_output = new();
    private readonly StringBuilder m_error = new();

    /// <param name="holdInput">Gives the program a standard input that stays open until it is ended, for daemons that run while it is.</param>
    public ChildProcess(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null,
        bool holdInput = false)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = holdInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        Name = program;
        try
        {
            m_process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} could not be started; is it installed? ({e.Message})", e);
        }
        m_process.OutputDataReceived += (_, e) => Append(m_output, e.Data);
        m_process.ErrorDataReceived += (_, e) => Append(m_error, e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    /// <summary>
    /// Runs a .NET program built beside the tests (a project the test project references) with the host running the
    /// tests, behind the words of <paramref name="wrapper"/> when given (such as `ip netns exec NS`, which becomes the
    /// program itself, so the process id stays the program's).
    /// </summary>
    public static ChildProcess Dotnet(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? wrapper = null)
    {
        string[] command = [.. wrapper ?? [], Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, dll), .. args];
        return new(command[0], command.Skip(1), environment);
    }

    /// <summary>Runs a program to its end and returns its exit code and what it printed.</summary>
    public static (int ExitCode, string Output, string Error) Run(string program, IEnumerable<string> args, TimeSpan? within = null,
        IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        using var child = new ChildProcess(program, args, environment, workingDirectory);
        int exit = child.WaitForExit(within);
        return (exit, child.Output, child.Error);
    }

    /// <summary>Runs a program to its end and returns what it printed; a non-zero exit throws with all it said.</summary>
    public static string RunChecked(string program, IEnumerable<string> args, TimeSpan? within = null,
        IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        (int exit, string output, string error) = Run(program, args, within, environment, workingDirectory);
        if (exit != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {exit}:\n{output}\n{error}");
        return output;
    }

    public string Name { get; }

    public int Id => m_process.Id;

    public bool HasExited => m_process.HasExited;

    /// <summary>The standard output so far.</summary>
    public string Output => Read(m_output);

    /// <summary>The standard error so far.</summary>
    public string Error => Read(m_error);

    /// <summary>Both streams so far, for failure messages.</summary>
    public string Said => $"{Name} output:\n{Output}\n{Name} errors:\n{Error}";

    /// <summary>Waits for the exit and returns the exit code; past the bound the tree is killed and the wait fails.</summary>
    public int WaitForExit(TimeSpan? within = null)
    {
        TimeSpan bound = within ?? Wait.Patience;
        if (!m_process.WaitForExit(bound))
        {
            m_process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Name} did not exit within {bound.TotalSeconds:0.#} s.\n{Said}");
        }
        // The parameterless wait also drains the redirected streams.
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; fails at once if the program ends without it.</summary>
    public void WaitForOutput(string text, TimeSpan? within = null) => WaitFor(() => Output.Contains(text, StringComparison.Ordinal), $"'{text}' from {Name}", within);

    /// <summary>The rest of the first output line that starts with <paramref name="prefix"/>, once it is printed.</summary>
    public string WaitForLine(string prefix, TimeSpan? within = null)
    {
        string? found = null;
        WaitFor(() => (found = Output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))) != null, $"a line starting '{prefix}' from {Name}", within);
        return found![prefix.Length..].Trim();
    }

    /// <summary>Waits until <paramref name="condition"/> holds while the program runs; its end or the bound fails the wait.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? within = null, TimeSpan? poll = null)
    {
        // The condition is asked once a round and its answer kept: asked again, it may say otherwise.
        bool met = false;
        Wait.Until(() => (met = condition()) || HasExited, what, within, () => Said, poll);
        if (met) return;
        // Ended: what it printed last may still be on its way.
        m_process.WaitForExit();
        if (!condition()) throw new InvalidOperationException($"{Name} ended (exit {m_process.ExitCode}) before {what}.\n{Said}");
    }

    /// <summary>
    /// Whether the program handles <paramref name="signal"/> itself by now, from the caught-signal mask Linux shows in
    /// /proc: before that the signal's default action (often the end of the process) is what it would meet.
    /// </summary>
    public bool Catches(Signal signal)
    {
        try
        {
            string? mask = File.ReadLines($"/proc/{m_process.Id}/status").FirstOrDefault(l => l.StartsWith("SigCgt:", StringComparison.Ordinal));
            return mask != null && ((Convert.ToUInt64(mask["SigCgt:".Length..].Trim(), 16) >> ((int)signal - 1)) & 1) == 1;
        }
        catch (IOException)
        {
            // Gone already.
            return false;
        }
    }

    public void Signal(Signal signal)
    {
        if (kill(m_process.Id, (int)signal) != 0)
        {
            throw new InvalidOperationException($"{signal} to {Name} ({m_process.Id}) failed: errno {Marshal.GetLastPInvokeError()}.");
        }
    }

    /// <summary>Ends the process tree at once and waits for it: no goodbye of any kind.</summary>
    public void Kill()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        m_process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line == null) return;
        lock (text) text.AppendLine(line);
    }

    private static string Read(StringBuilder text)
    {
        lock (text) return text.ToString();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
