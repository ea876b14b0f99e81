using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace RoomService.Tests;

/// <summary>A private redis-server on a free loopback port, without persistence, for one test.</summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private readonly ChildProcess m_process;

    private RedisServer(ChildProcess process, int port)
    {
        m_process = process;
        Endpoint = $"127.0.0.1:{port}";
    }

    public string Endpoint { get; }

    public static async Task<RedisServer> StartAsync()
    {
        int port = FreePort.Next();
        var server = new RedisServer(new ChildProcess("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]), port);
        try
        {
            await Wait.UntilAsync(() => Accepts(port), accepts => accepts || server.m_process.HasExited, $"redis-server on port {port}");
            if (server.m_process.HasExited) throw new InvalidOperationException("redis-server ended at start.\n" + server.m_process.Said);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the server without closing its connections: every request waits until <see cref="Resume"/>.</summary>
    public void Pause() => m_process.Signal(Signal.Stop);

    public void Resume() => m_process.Signal(Signal.Continue);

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
        m_process.Dispose();
        return ValueTask.CompletedTask;
    }

    private static async Task<bool> Accepts(int port)
    {
        try
        {
            using var probe = new TcpClient();
            await probe.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
