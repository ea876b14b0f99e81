using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// Notices when the cluster's storage lost its data (Redis flushed, or restarted without persistence): this node's
/// row of the membership table is gone. The node then writes its row again, so the cluster goes on detecting dead
/// nodes, and has the rooms of its players store themselves and their lobby listings anew.
/// </summary>
internal sealed class StorageLossWatcher(
    IMembershipTable table,
    ILocalSiloDetails silo,
    ISiloStatusOracle status,
    SessionRegistry sessions,
    IGrainFactory grains,
    ILogger<StorageLossWatcher> logger) : BackgroundService
{
    private static readonly TimeSpan s_period = TimeSpan.FromSeconds(1);

    private MembershipEntry? m_ownRow;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(s_period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await Check(stoppingToken);
                }
                catch (Exception exception) when (!stoppingToken.IsCancellationRequested)
                {
                    logger.LogDebug(exception, "The membership table could not be read.");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task Check(CancellationToken cancellationToken)
    {
        if (status.CurrentStatus != SiloStatus.Active)
            return;
        MembershipTableData own = await table.ReadRowAsync(silo.SiloAddress, cancellationToken);
        if (own.Members.Count > 0)
        {
            m_ownRow = own.Members[0].Item1;
            return;
        }
        if (m_ownRow is null)
            return;

        logger.LogWarning("The cluster's storage lost its data; this node signs in again and its rooms store themselves anew.");
        await table.InitializeMembershipTableAsync(tryInitTableVersion: true, cancellationToken);
        MembershipTableData all = await table.ReadAllAsync(cancellationToken);
        MembershipEntry row = m_ownRow;
        row.Status = SiloStatus.Active;
        row.SuspectTimes = [];
        row.IAmAliveTime = DateTime.UtcNow;
        // Another node signing in at the same time moves the table on: the next tick tries again.
        if (!all.Members.Any(member => member.Item1.SiloAddress.Equals(row.SiloAddress))
            && !await table.InsertRowAsync(row, all.Version.Next(), cancellationToken))
            return;

        HashSet<string> rooms = [];
        foreach (ClientSession session in sessions.All)
        {
            if (session.Membership is { } held)
                rooms.Add(held.RoomKey);
        }
        await Task.WhenAll(rooms.Select(room => grains.GetGrain<IRoomGrain>(room).Restore()));
    }
}
