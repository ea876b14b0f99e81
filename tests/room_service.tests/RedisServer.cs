using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace RoomService.Tests;

/// <summary>A private redis-server on a free loopback port, without persistence, for one test.</summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private readonly Process m_process;

    private RedisServer(Process process, int port)
    {
        m_process = process;
        Endpoint = $"127.0.0.1:{port}";
    }

    public string Endpoint { get; }

    public static async Task<RedisServer> StartAsync()
    {
        int port = FreeLoopbackPort();
        var start = new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            throw new InvalidOperationException("redis-server is needed for the cluster tests (apt-get install redis-server).", exception);
        }
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var server = new RedisServer(process, port);
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port, guard.Token);
                return server;
            }
            catch (SocketException) when (!process.HasExited)
            {
                await Task.Delay(50, guard.Token);
            }
        }
    }

    /// <summary>Stops the server without closing its connections: every request waits until <see cref="Resume"/>.</summary>
    public void Pause() => ProcessSignals.Pause(m_process.Id);

    public void Resume() => ProcessSignals.Resume(m_process.Id);

    /// <summary>Drops every key, as a restart without persistence would.</summary>
    public async Task FlushAll()
    {
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(Endpoint + ",allowAdmin=true");
        await redis.GetServer(Endpoint).FlushAllDatabasesAsync();
    }

    /// <summary>How many client connections the server holds, this one's own not counted.</summary>
    public async Task<int> ClientCount()
    {
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(Endpoint + ",allowAdmin=true,name=count");
        ClientInfo[] clients = await redis.GetServer(Endpoint).ClientListAsync();
        return clients.Count(client => client.Name != "count");
    }

    /// <summary>The fields of the hash at <paramref name="key"/> and their values, as bytes.</summary>
    public async Task<Dictionary<string, byte[]>> Hash(string key)
    {
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(Endpoint);
        HashEntry[] entries = await redis.GetDatabase().HashGetAllAsync(key);
        return entries.ToDictionary(entry => entry.Name.ToString(), entry => (byte[])entry.Value!);
    }

    public ValueTask DisposeAsync()
    {
        if (!m_process.HasExited)
            ProcessSignals.Resume(m_process.Id);
        if (!m_process.HasExited)
            m_process.Kill();
        m_process.WaitForExit();
        m_process.Dispose();
        return ValueTask.CompletedTask;
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
