namespace TestKit;

/// <summary>
/// A virtual X display of the tests' own, so the pointer and keys they drive reach no other test's window, with a
/// window manager on it when asked. Failing to start one fails the tests; they never skip.
/// </summary>
public class PrivateXServer : IDisposable
{
    public const int Width = 1920;
    public const int Height = 1080;

    private readonly ChildProcess m_server;
    private readonly ChildProcess? m_windowManager;

    public PrivateXServer()
        : this(withWindowManager: false)
    {
    }

    protected PrivateXServer(bool withWindowManager)
    {
        // -displayfd 1: the server picks a free display and writes its number to standard output. -noreset: it stays
        // up between games (else it resets when the last window closes, and the next test's first call may miss it).
        m_server = new ChildProcess("Xvfb", ["-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset"]);
        try
        {
            m_server.WaitFor(() => m_server.Output.EndsWith('\n'), "Xvfb to name its display");
            Display = ":" + m_server.Output.Trim();
            if (!withWindowManager) return;
            m_windowManager = new ChildProcess("openbox", ["--sm-disable"], new Dictionary<string, string> { ["DISPLAY"] = Display });
            // The desktop number is the window manager's to tell: it answers once the manager runs.
            m_windowManager.WaitFor(() => Xdo.TryRun(Display, out _, "get_desktop") == 0, "openbox on " + Display);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        m_windowManager?.Dispose();
        m_server.Dispose();
        GC.SuppressFinalize(this);
    }
}
