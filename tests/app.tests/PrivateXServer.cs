using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// A virtual X display of the tests' own, so the pointer and keys they drive reach no other test's window, with a
/// window manager on it when asked. Failing to start one fails the tests; they never skip.
/// </summary>
public class PrivateXServer : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    private readonly Process m_server;
    private readonly Process? m_windowManager;

    public PrivateXServer()
        : this(withWindowManager: false)
    {
    }

    protected PrivateXServer(bool withWindowManager)
    {
        // -displayfd 1: the server picks a free display and writes its number to standard output. -noreset: it stays
        // up between games (else it resets when the last window closes, and the next test's first call may miss it).
        m_server = Start("Xvfb", $"-displayfd 1 -screen 0 {Width}x{Height}x24 -nolisten tcp -noreset", display: null, readOutput: true);
        Task<string?> line = m_server.StandardOutput.ReadLineAsync();
        if (!line.Wait(s_patience) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb started but named no display.");
        }
        Display = ":" + line.Result.Trim();
        if (!withWindowManager) return;

        m_windowManager = Start("openbox", "--sm-disable", Display, readOutput: false);
        // The desktop number is the window manager's to tell: it answers once the manager runs.
        var watch = Stopwatch.StartNew();
        while (Xdo.TryRun(Display, out _, "get_desktop") != 0)
        {
            if (m_windowManager.HasExited || watch.Elapsed > s_patience) throw new InvalidOperationException("openbox did not start on " + Display);
            Thread.Sleep(50);
        }
    }

    public const int Width = 1920;
    public const int Height = 1080;

    public string Display { get; }

    public void Dispose()
    {
        foreach (Process? p in new[] { m_windowManager, m_server })
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    private static Process Start(string program, string args, string? display, bool readOutput)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null) start.Environment["DISPLAY"] = display;
        Process process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        if (!readOutput)
        {
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
        }
        return process;
    }
}
