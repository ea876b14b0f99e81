using System.Diagnostics;

namespace App.Tests;

/// <summary>Starts the real game executable (built beside the tests) and collects what it prints.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process m_process;
    private readonly System.Text.StringBuilder m_out = new();
    private readonly System.Text.StringBuilder m_err = new();

    public AppProcess(params string[] args)
        : this(null, args)
    {
    }

    private AppProcess(string? display, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PuppetDuel.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        m_process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the game.");
        m_process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_out) m_out.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_err) m_err.AppendLine(e.Data); };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    /// <summary>Starts the game with its window on the given X display.</summary>
    public static AppProcess OnDisplay(string display, params string[] args) => new(display, args);

    /// <summary>Starts the game headless or windowless with extra environment variables.</summary>
    public static AppProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) => new(null, args, environment);

    public int Id => m_process.Id;

    public bool HasExited => m_process.HasExited;

    public string Output { get { lock (m_out) return m_out.ToString(); } }

    public string Error { get { lock (m_err) return m_err.ToString(); } }

    /// <summary>Waits for the exit and returns the exit code; fails the test if the game hangs.</summary>
    public int WaitForExit(int seconds = 120)
    {
        if (!m_process.WaitForExit(seconds * 1000))
        {
            m_process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {seconds} s. Output:\n{Output}\n{Error}");
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", $"-{signal} {m_process.Id}");
        kill.WaitForExit();
    }

    public static int Run(out AppProcess app, params string[] args)
    {
        app = new AppProcess(args);
        return app.WaitForExit();
    }

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.Dispose();
    }
}
