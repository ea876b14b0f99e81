namespace TestKit;

/// <summary>
/// The X display window tests open their windows on: the one in DISPLAY, else a private virtual display started
/// here and stopped afterwards. Failing to get one fails the tests; they never skip.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly PrivateXServer? m_server;

    public DisplayFixture()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            m_server = new PrivateXServer();
            display = m_server.Display;
        }
        Display = display;
    }

    public string Display { get; }

    public void Dispose() => m_server?.Dispose();
}
