using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Clustering.Redis;
using RoomService.Grains;
using StackExchange.Redis;

namespace RoomService.Hub;

/// <summary>
/// Notices when the cluster's Redis lost its data (flushed, or restarted without persistence): a key this node keeps
/// there is gone. The node then writes back the membership table as it last read it (its own row and those of the
/// nodes it knew), so the cluster goes on detecting dead nodes, and has the rooms of its players store themselves
/// and their lobby listings anew. The table is written only through the cluster library's table interface, and
/// this node's one connection of its own (for its marker key) lasts as long as the node.
/// </summary>
internal sealed class StorageLossWatcher(
    RoomServiceOptions options,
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
    /// <summary>Writes one recovery may spend stepping the table's version past what the nodes have seen.</summary>
    private const int MaxVersionSteps = 10_000;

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
                    await Check(database, marker, stoppingToken);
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

    private async Task Check(IDatabase database, RedisKey marker, CancellationToken cancellationToken)
    {
        if (status.CurrentStatus != SiloStatus.Active) return;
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
            if (!m_marked) await Mark(database, marker);
            return;
        }

        logger.LogWarning("The cluster's storage lost its data; this node writes back the membership table and has its rooms store themselves anew.");
        // Until every row is back, the next tick tries again.
        if (!await RewriteMembership(cancellationToken)) return;
        await RestoreRooms();
        await Mark(database, marker);
    }

    private async Task Mark(IDatabase database, RedisKey marker)
    {
        await database.StringSetAsync(marker, "1", s_markerLifetime);
        m_marked = true;
    }

    /// <summary>
    /// Brings back the table (its version first, as the library makes it at start-up) and inserts this node's row and
    /// those of the nodes that were active when the table was last read, where they are missing. The nodes take no
    /// table older than one they have seen, and each write moves the version one step: this node writes its own row
    /// again until the table's version is past the one it knows.
    /// </summary>
    private async Task<bool> RewriteMembership(CancellationToken cancellationToken)
    {
        await table.InitializeMembershipTableAsync(tryInitTableVersion: true, cancellationToken);
        // This node's view may be ahead of the table it last read (news travels between nodes too).
        int knownVersion = (int)Math.Max(m_table?.Version.Version ?? 0, membership.CurrentSnapshot.Version.Value);
        List<MembershipEntry> rows = m_table?.Members.Select(member => member.Item1).Where(row => row.Status == SiloStatus.Active).ToList() ?? [];
        if (!rows.Any(row => row.SiloAddress.Equals(silo.SiloAddress))) rows.Add(OwnRow());
        foreach (MembershipEntry row in rows)
        {
            MembershipTableData current = await table.ReadAllAsync(cancellationToken);
            if (current.TryGet(row.SiloAddress) is not null) continue;
            row.SuspectTimes = [];
            row.IAmAliveTime = DateTime.UtcNow;
            if (!await table.InsertRowAsync(row, current.Version.Next(), cancellationToken)) return false;
        }
        for (int step = 0; step < MaxVersionSteps; step++)
        {
            MembershipTableData current = await table.ReadAllAsync(cancellationToken);
            if (current.Version.Version > knownVersion) return true;
            if (current.TryGet(silo.SiloAddress) is not { } own) return false;
            // Another node stepping at the same time makes this write fail; the next read sees its step.
            await table.UpdateRowAsync(own.Item1, own.Item2, current.Version.Next(), cancellationToken);
        }
        return false;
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
            if (session.Membership is { } held) rooms.Add(held.RoomKey);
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
