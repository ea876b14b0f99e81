using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop.Tests;

/// <summary>The test scene running in a child process with a real window on the test display.</summary>
internal sealed class WindowScene : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(2);

    private readonly Process m_process;
    private readonly StringBuilder m_output = new();

    public WindowScene(DisplayFixture display, string screenshot, int? frames, int? fps, int? every, string scene = "stage")
    {
        string program = typeof(WindowSceneProgram).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { program, screenshot, Arg(frames), Arg(fps), Arg(every), scene }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display.Display;
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        m_process = Process.Start(start) ?? throw new InvalidOperationException("The window scene did not start.");
        m_process.OutputDataReceived += (_, e) => Append(e.Data);
        m_process.ErrorDataReceived += (_, e) => Append(e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (m_output) return m_output.ToString();
        }
    }

    /// <summary>Waits for the child to end by itself and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!m_process.WaitForExit(s_patience))
        {
            m_process.Kill();
            throw new TimeoutException($"The window scene did not end. Output:\n{Output}");
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    /// <summary>Waits until <paramref name="path"/> has been written.</summary>
    public void WaitForFile(string path)
    {
        var watch = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (m_process.HasExited) throw new InvalidOperationException($"The window scene ended before writing {path}. Output:\n{Output}");
            if (watch.Elapsed > s_patience) throw new TimeoutException($"{path} was never written. Output:\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void Terminate()
    {
        const int sigterm = 15;
        if (kill(m_process.Id, sigterm) != 0) throw new InvalidOperationException($"SIGTERM could not be sent to {m_process.Id}.");
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (m_output) m_output.AppendLine(line);
    }

    private static string Arg(int? value) => value?.ToString() ?? "-";

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill();
        m_process.Dispose();
    }
}
