using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Storage;
using RoomProtocol;
using RoomService.Connections;
using RoomService.Grains;
using RoomService.Hub;
using RoomService.Metrics;
using StackExchange.Redis;

namespace RoomService;

/// <summary>
/// A running room service node: the SignalR hub at <see cref="IRoomHub.Path"/> and the Orleans silo holding rooms
/// and lobbies, in this process. Dispose to stop it.
/// </summary>
public sealed class RoomServiceHost : IAsyncDisposable
{
    internal const string StorageName = "rooms";

    /// <summary>Where the service's metrics are served in the Prometheus text format.</summary>
    public const string MetricsPath = "/metrics";

    private const int ProbedSiloPortAttempts = 3;

    private readonly WebApplication m_app;

    private RoomServiceHost(WebApplication app, Uri address)
    {
        m_app = app;
        Address = address;
    }

    /// <summary>The address the service listens on, with the real port when it was started on port 0.</summary>
    public Uri Address { get; }

    /// <summary>The node's services, for tests that reach its grains directly.</summary>
    internal IServiceProvider Services => m_app.Services;

    /// <summary>Starts a node listening on <paramref name="url"/> (for example "http://127.0.0.1:0").</summary>
    /// <exception cref="RoomServiceBindException">Another process listens on that address already.</exception>
    public static async Task<RoomServiceHost> StartAsync(string url, RoomServiceOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new RoomServiceOptions();
        // The silo needs its port before it binds, so a free one is probed first; another process can take it in
        // between. Such a start is tried again on a new probe; a port the caller chose is never replaced.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(url, options, cancellationToken);
            }
            catch (AddressInUseException) when (options.SiloPort == 0 && attempt < ProbedSiloPortAttempts)
            {
            }
        }
    }

    private static async Task<RoomServiceHost> StartOnceAsync(string url, RoomServiceOptions options, CancellationToken cancellationToken)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(RoomServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(url);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // A failed start reaches the caller as an exception (a taken address as RoomServiceBindException); no log line too.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        options.ConfigureLogging?.Invoke(builder.Logging);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<SessionRegistry>();
        builder.Services.AddSingleton(services => new RoomMetrics(
            services.GetRequiredService<IMeterFactory>(), services.GetRequiredService<SessionRegistry>().CountRooms));
        builder.Services.AddSingleton<PrometheusExporter>();
        builder.Services.AddSingleton<ConnectionGate>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ConnectionGate>());
        builder.Services.AddSingleton<MemberRelay>();
        builder.Services.AddSingleton<ILocalRelay>(services => services.GetRequiredService<MemberRelay>());
        builder.Services.AddSingleton<LeaveRetries>();
        builder.Services.AddHostedService<MembershipAudit>();
        if (options.ClusterRedis is not null) builder.Services.AddHostedService<StorageLossWatcher>();
        // Observer references are stored with the rooms; the Orleans serializer keeps them intact.
        builder.Services.AddSingleton<IGrainStorageSerializer, OrleansGrainStorageSerializer>();
        // One filter for every call: unregistered, the framework would make one per call.
        builder.Services.AddSingleton<RoomHubFilter>();
        builder.Services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = RoomLimits.MaxMessageBytes;
            hub.MaximumParallelInvocationsPerClient = 1;
            hub.AddFilter<RoomHubFilter>();
        });
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>, RoomHubLifetimeManager>();
        builder.Services.RemoveAll<IHubProtocol>();
        builder.Services.AddSingleton<IHubProtocol>(services =>
            new CheckedHubProtocol(new JsonHubProtocol(services.GetRequiredService<IOptions<JsonHubProtocolOptions>>()), services.GetRequiredService<RoomMetrics>()));
        options.ConfigureServices?.Invoke(builder.Services);
        builder.UseOrleans(silo => ConfigureSilo(silo, options));

        WebApplication app = builder.Build();
        // Listening from the start: what is measured before the exporter listens is not counted.
        PrometheusExporter exporter = app.Services.GetRequiredService<PrometheusExporter>();
        ConnectionGate gate = app.Services.GetRequiredService<ConnectionGate>();
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(TrustedForwarding(options.TrustedProxies));
        // Connections pass the gate below the hub, so its limits cover every byte a client sends.
        app.MapConnections(IRoomHub.Path, new HttpConnectionDispatcherOptions(),
            connection => connection.Use(next => context => gate.Pass(context, next)).UseHub<RoomHub>());
        app.MapGet(MetricsPath, () => Results.Text(exporter.Scrape(), PrometheusExporter.ContentType));
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception exception)
        {
            // Stop what did start (the silo starts before the server binds) before letting go of it. A silo that
            // never ran refuses to stop: that must not hide why the start failed.
            try
            {
                await app.StopAsync(CancellationToken.None);
            }
            catch (InvalidOperationException)
            {
            }
            await app.DisposeAsync();
            if (exception is IOException { InnerException: AddressInUseException }) throw new RoomServiceBindException(url, exception);
            throw;
        }
        return new RoomServiceHost(app, new Uri(app.Urls.First()));
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }

    /// <summary>The client's address as the last of <paramref name="proxies"/> names it; a header from any other sender changes nothing.</summary>
    private static ForwardedHeadersOptions TrustedForwarding(IReadOnlyList<IPAddress> proxies)
    {
        var forwarding = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
        forwarding.KnownIPNetworks.Clear();
        forwarding.KnownProxies.Clear();
        foreach (IPAddress proxy in proxies) forwarding.KnownProxies.Add(proxy);
        return forwarding;
    }

    private static void ConfigureSilo(ISiloBuilder silo, RoomServiceOptions options)
    {
        silo.Configure<SiloMessagingOptions>(messaging => messaging.ResponseTimeout = TimeSpan.FromSeconds(10));
        if (options.ClusterRedis is null)
        {
            IPAddress address = options.AdvertisedAddress ?? IPAddress.Loopback;
            int port = options.SiloPort != 0 ? options.SiloPort : FreePort(address);
            silo.UseLocalhostClustering(siloPort: port, gatewayPort: 0, primarySiloEndpoint: new IPEndPoint(address, port),
                serviceId: options.ServiceId, clusterId: options.ClusterId);
            silo.ConfigureEndpoints(address, port, 0);
            silo.AddMemoryGrainStorage(StorageName);
            return;
        }

        silo.Configure<ClusterOptions>(cluster =>
        {
            cluster.ClusterId = options.ClusterId;
            cluster.ServiceId = options.ServiceId;
        });
        silo.Configure<ClusterMembershipOptions>(membership =>
        {
            // A node that misses two probes of NodeProbeTimeout is suspected, and with the votes of the
            // others declared dead: a few seconds, not the default's ten and more.
            membership.ProbeTimeout = options.NodeProbeTimeout;
            membership.MinProbeTimeout = options.NodeProbeTimeout;
            membership.NumMissedProbesLimit = 2;
        });
        if (options.AdvertisedAddress is { } advertised)
        {
            silo.ConfigureEndpoints(advertised, options.SiloPort != 0 ? options.SiloPort : FreePort(advertised), 0, listenOnAnyHostAddress: true);
        }
        else
        {
            silo.ConfigureEndpoints(Dns.GetHostName(), options.SiloPort != 0 ? options.SiloPort : FreePort(IPAddress.Any), 0, listenOnAnyHostAddress: true);
        }

        silo.UseRedisClustering(redis => redis.ConfigurationOptions = ConfigurationOptions.Parse(options.ClusterRedis));
        silo.AddRedisGrainStorage(StorageName, redis => redis.ConfigurationOptions = ConfigurationOptions.Parse(options.ClusterRedis));
    }

    private static int FreePort(IPAddress address)
    {
        using var listener = new TcpListener(address, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
