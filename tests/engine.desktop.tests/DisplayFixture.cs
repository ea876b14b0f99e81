using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// The X display the window tests open their windows on: the one in DISPLAY, else a private virtual
/// display started here and stopped afterwards. Failing to get one fails the tests; they never skip.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? m_server;

    public DisplayFixture()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }
        // -displayfd 1: the server picks a free display and writes its number to standard output.
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        m_server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        m_server.ErrorDataReceived += (_, _) => { };
        m_server.BeginErrorReadLine();
        Task<string?> line = m_server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            m_server.Kill();
            throw new InvalidOperationException("Xvfb started but named no display.");
        }
        Display = ":" + line.Result.Trim();
    }

    public string Display { get; }

    public void Dispose()
    {
        if (m_server == null) return;
        m_server.Kill();
        m_server.WaitForExit();
        m_server.Dispose();
    }
}
