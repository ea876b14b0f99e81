using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestKit;

/// <summary>
/// A local HTTP server on a free loopback port standing in for the outside analytics services: it records every
/// request and answers with <see cref="Respond"/>. It can go away and come back on the same port. Its calls block:
/// a test's thread may carry the engine's main-thread context, which only runs between frames.
/// </summary>
public sealed class LocalCollector : IDisposable
{
    public sealed record Request(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body);

    private WebApplication? m_app;

    private LocalCollector()
    {
    }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Status code and body for a request; 200 with an empty object unless the test says otherwise.</summary>
    public Func<Request, (int Status, string Body)> Respond { get; set; } = _ => (200, "{}");

    public static LocalCollector Start()
    {
        var collector = new LocalCollector();
        collector.Listen(0);
        return collector;
    }

    public void Stop()
    {
        WebApplication? app = m_app;
        if (app == null) return;
        m_app = null;
        Task.Run(async () =>
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    /// <summary>Listens again on the port it had.</summary>
    public void Restart() => Listen(Port);

    public List<Request> On(string pathPrefix) => Requests.Where(r => r.Path.StartsWith(pathPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>Amplitude's events in the order they arrived, each upload's events as they were in it (a retried upload repeats its own).</summary>
    public IEnumerable<JsonObject> AmplitudeEvents() =>
        On("/2/httpapi").SelectMany(r => JsonNode.Parse(r.Body)!["events"]!.AsArray().Select(e => e!.AsObject()));

    /// <summary>Waits until the recorded requests satisfy <paramref name="condition"/>; false when they do not within the limit.</summary>
    public bool WaitFor(Func<LocalCollector, bool> condition) => Wait.Try(() => condition(this), Wait.Patience);

    public void Dispose() => Stop();

    private void Listen(int port) => m_app = Task.Run(() => ListenAsync(port)).GetAwaiter().GetResult();

    private async Task<WebApplication> ListenAsync(int port)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        WebApplication app = builder.Build();
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            string body = await reader.ReadToEndAsync();
            var request = new Request(context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "",
                context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()), body);
            Requests.Enqueue(request);
            (int status, string answer) = Respond(request);
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(answer);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        return app;
    }
}
