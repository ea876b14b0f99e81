using System.Globalization;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Clustering.Redis;
using Orleans.Configuration;
using RoomService.Grains;
using StackExchange.Redis;

namespace RoomService.Hub;

/// <summary>
/// Notices when the cluster's Redis lost its data (flushed, or restarted without persistence): a key this node keeps
/// there is gone. The node then writes back the membership table as it last read it (its own row and those of the
/// nodes it knew), so the cluster goes on detecting dead nodes, and has the rooms of its players store themselves
/// and their lobby listings anew.
/// </summary>
internal sealed class StorageLossWatcher(
    RoomServiceOptions options,
    IOptions<RedisClusteringOptions> clustering,
    IOptions<ClusterOptions> cluster,
    IMembershipTable table,
    IClusterMembershipService membership,
    ILocalSiloDetails silo,
    ISiloStatusOracle status,
    SessionRegistry sessions,
    IGrainFactory grains,
    ILogger<StorageLossWatcher> logger) : BackgroundService
{
    private static readonly TimeSpan s_period = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_markerLifetime = TimeSpan.FromMinutes(10);
    /// <summary>The field of the table's hash that holds its version.</summary>
    private const string VersionField = "Version";
    /// <summary>Raises the table's version to at least ARGV[2]; a node signing in meanwhile has to try again.</summary>
    private const string RaiseVersionScript = """
        local held = tonumber(redis.call('HGET', KEYS[1], ARGV[1]) or '-1')
        if held < tonumber(ARGV[2]) then
          redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        end
        return 0
        """;

    private MembershipTableData? m_table;
    private bool m_marked;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ConfigurationOptions connection = ConfigurationOptions.Parse(options.ClusterRedis!);
        // A Redis that is not up yet is waited for, like the cluster itself does.
        connection.AbortOnConnectFail = false;
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(connection);
        IDatabase database = redis.GetDatabase();
        var marker = new RedisKey($"{options.ServiceId}/node-marker/{silo.SiloAddress}");
        using var timer = new PeriodicTimer(s_period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await Check(database, marker, clustering.Value.CreateRedisKey(cluster.Value), stoppingToken);
                }
                catch (Exception exception) when (!stoppingToken.IsCancellationRequested)
                {
                    logger.LogDebug(exception, "The cluster's storage could not be checked.");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task Check(IDatabase database, RedisKey marker, RedisKey membershipKey, CancellationToken cancellationToken)
    {
        if (status.CurrentStatus != SiloStatus.Active)
            return;
        MembershipTableData? read = null;
        try
        {
            read = await table.ReadAllAsync(cancellationToken);
        }
        catch (RedisClusteringException)
        {
            // The table's version is gone: so is the table.
        }
        // An active node's row is in the table; the marker tells of a loss the nodes have written over since.
        bool ownRowThere = read is not null && read.Members.Any(member => member.Item1.SiloAddress.Equals(silo.SiloAddress));
        bool markerThere = !m_marked || await database.KeyExpireAsync(marker, s_markerLifetime);
        if (ownRowThere && markerThere)
        {
            m_table = read;
            if (!m_marked)
                await Mark(database, marker);
            return;
        }

        logger.LogWarning("The cluster's storage lost its data; this node writes back the membership table and has its rooms store themselves anew.");
        // Until every row is back, the next tick tries again.
        if (!await RewriteMembership(database, membershipKey, cancellationToken))
            return;
        await RestoreRooms();
        await Mark(database, marker);
    }

    private async Task Mark(IDatabase database, RedisKey marker)
    {
        await database.StringSetAsync(marker, "1", s_markerLifetime);
        m_marked = true;
    }

    /// <summary>
    /// Inserts this node's row and those of the nodes that were active when the table was last read, where they are
    /// missing. The table's version goes on from the one the nodes knew: a node takes no table older than what it has seen.
    /// </summary>
    private async Task<bool> RewriteMembership(IDatabase database, RedisKey membershipKey, CancellationToken cancellationToken)
    {
        // This node's view may be ahead of the table it last read (news travels between nodes too).
        int knownVersion = (int)Math.Max(m_table?.Version.Version ?? 0, membership.CurrentSnapshot.Version.Value);
        await database.ScriptEvaluateAsync(RaiseVersionScript, [membershipKey], [VersionField, knownVersion.ToString(CultureInfo.InvariantCulture)]);
        List<MembershipEntry> rows = m_table?.Members.Select(member => member.Item1).Where(row => row.Status == SiloStatus.Active).ToList() ?? [];
        if (!rows.Any(row => row.SiloAddress.Equals(silo.SiloAddress)))
            rows.Add(OwnRow());
        foreach (MembershipEntry row in rows)
        {
            MembershipTableData current = await table.ReadAllAsync(cancellationToken);
            if (current.Members.Any(member => member.Item1.SiloAddress.Equals(row.SiloAddress)))
                continue;
            row.SuspectTimes = [];
            row.IAmAliveTime = DateTime.UtcNow;
            if (!await table.InsertRowAsync(row, current.Version.Next(), cancellationToken))
                return false;
        }
        return true;
    }

    /// <summary>This node's row as it would sign in now, for a loss that came before the node read the table.</summary>
    private MembershipEntry OwnRow() => new()
    {
        SiloAddress = silo.SiloAddress,
        SiloName = silo.Name,
        HostName = silo.DnsHostName,
        Status = SiloStatus.Active,
        ProxyPort = silo.GatewayAddress?.Endpoint.Port ?? 0,
        StartTime = DateTime.UtcNow,
        IAmAliveTime = DateTime.UtcNow,
    };

    private Task RestoreRooms()
    {
        HashSet<string> rooms = [];
        foreach (ClientSession session in sessions.All)
        {
            if (session.Membership is { } held)
                rooms.Add(held.RoomKey);
        }
        return Task.WhenAll(rooms.Select(Restore));
    }

    private async Task Restore(string roomKey)
    {
        try
        {
            await grains.GetGrain<IRoomGrain>(roomKey).Restore();
        }
        catch (Exception exception)
        {
            // A room that lived on a lost node comes back empty; its players hear it closed.
            logger.LogDebug(exception, "Room {Room} could not be stored anew.", roomKey);
        }
    }
}
