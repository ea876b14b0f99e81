using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>A stand-in for the analytics services on a free loopback port: it records every request and answers 200.</summary>
internal sealed class EventCollector : IDisposable
{
    public sealed record Request(string Path, string Body);

    private readonly HttpListener m_listener = new();
    private readonly Task m_loop;

    public EventCollector()
    {
        // HttpListener takes no port 0: a port the system just handed out is free but for a race nobody runs here.
        Port = FreePort.Next();
        m_listener.Prefixes.Add($"{BaseUrl}/");
        m_listener.Start();
        m_loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Request> Requests { get; } = new();

    public List<Request> On(string pathPrefix) => Requests.Where(r => r.Path.StartsWith(pathPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>Amplitude's events in the order they arrived, each upload's events as they were in it.</summary>
    public IEnumerable<JsonObject> AmplitudeEvents() =>
        On("/2/httpapi").SelectMany(r => JsonNode.Parse(r.Body)!["events"]!.AsArray().Select(e => e!.AsObject()));

    public bool WaitFor(Func<EventCollector, bool> condition) => Wait.Try(() => condition(this), Wait.Patience);

    public void Dispose()
    {
        // Close alone: after a Stop it would look the port up again and bind it anew, which fails once another
        // process has taken the port.
        m_listener.Close();
        m_loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task ServeAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (var reader = new StreamReader(context.Request.InputStream)) Requests.Enqueue(new Request(context.Request.Url!.AbsolutePath, await reader.ReadToEndAsync()));
            context.Response.StatusCode = 200;
            await context.Response.OutputStream.WriteAsync("{}"u8.ToArray());
            context.Response.Close();
        }
    }
}
