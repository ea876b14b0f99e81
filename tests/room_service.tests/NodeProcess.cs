namespace RoomService.Tests;

/// <summary>A room service node in a process of its own (the standalone program), so a test can kill it outright.</summary>
internal sealed class NodeProcess : IAsyncDisposable
{
    private readonly ChildProcess m_process;

    private NodeProcess(ChildProcess process, string url)
    {
        m_process = process;
        Url = url;
    }

    public string Url { get; }

    public static Task<NodeProcess> StartAsync(string redisEndpoint) => Task.Run(() =>
    {
        var process = ChildProcess.Dotnet("RoomService.dll", ["--urls", "http://127.0.0.1:0", "--cluster-redis", redisEndpoint, "--advertise", "127.0.0.1"]);
        try
        {
            return new NodeProcess(process, process.WaitForLine("Room service listening on "));
        }
        catch
        {
            process.Dispose();
            throw;
        }
    });

    /// <summary>Ends the process at once: no goodbye to the cluster, its connections just break.</summary>
    public void Kill() => m_process.Kill();

    public ValueTask DisposeAsync()
    {
        m_process.Dispose();
        return ValueTask.CompletedTask;
    }
}
