using System.Diagnostics;

namespace RoomService.Tests;

/// <summary>A room service node in a process of its own (the standalone program), so a test can kill it outright.</summary>
internal sealed class NodeProcess : IAsyncDisposable
{
    private const string ListeningLine = "Room service listening on ";

    private readonly Process m_process;

    private NodeProcess(Process process, string url)
    {
        m_process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<NodeProcess> StartAsync(string redisEndpoint)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "RoomService.dll"),
                "--urls", "http://127.0.0.1:0",
                "--cluster-redis", redisEndpoint,
                "--advertise", "127.0.0.1",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null)
                return;
            output.Enqueue(line.Data);
            if (line.Data.StartsWith(ListeningLine, StringComparison.Ordinal))
                listening.TrySetResult(line.Data[ListeningLine.Length..]);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
                output.Enqueue(line.Data);
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The node exited: " + string.Join('\n', output)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new NodeProcess(process, url);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once: no goodbye to the cluster, its connections just break.</summary>
    public void Kill()
    {
        m_process.Kill(entireProcessTree: true);
        m_process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        if (!m_process.HasExited)
            Kill();
        m_process.Dispose();
        return ValueTask.CompletedTask;
    }
}
