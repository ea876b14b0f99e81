using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// Keeps this node's memberships true to their rooms. A room renews its members' memberships with every message and
/// every check of its members; a membership not renewed for <see cref="Lease"/> is asked after, and so is every one
/// at once when the cluster declares a node dead (the room drops the lost node's players, and a room that lived on
/// the lost node comes back here). A member whose room no longer holds it (the room's state was lost with its node
/// or its storage) is told it is out of it.
/// </summary>
internal sealed class MembershipAudit(
    IClusterMembershipService membership,
    SessionRegistry sessions,
    ILogger<MembershipAudit> logger) : BackgroundService
{
    public static readonly TimeSpan Lease = RoomGrain.MemberCheckInterval * 3;

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(WatchNodes(stoppingToken), AuditStale(stoppingToken));

    private async Task WatchNodes(CancellationToken stoppingToken)
    {
        ClusterMembershipSnapshot? previous = null;
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                if (previous is not null && snapshot.CreateUpdate(previous).Changes.Any(static member => member.Status == SiloStatus.Dead))
                {
                    await Audit(static _ => true);
                }
                previous = snapshot;
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task AuditStale(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(RoomGrain.MemberCheckInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                DateTime staleBefore = DateTime.UtcNow - Lease;
                await Audit(held => held.LastHeardUtc < staleBefore);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private Task Audit(Func<RoomMembership, bool> due)
    {
        var checks = new List<Task>();
        foreach (ClientSession session in sessions.All)
        {
            if (session.Membership is { } held && due(held)) checks.Add(Confirm(session, held));
        }
        return Task.WhenAll(checks);
    }

    private async Task Confirm(ClientSession session, RoomMembership held)
    {
        try
        {
            if (await held.Room.Confirm(held.ActorNumber, held.Id))
            {
                held.Heard();
                return;
            }
            logger.LogInformation("Room {Room} no longer holds player {Actor}; telling the client it is out.", held.RoomKey, held.ActorNumber);
            sessions.RemoveMembership(held.Id);
            session.RoomGone(held);
        }
        catch (Exception exception)
        {
            logger.LogWarning(exception, "Room {Room} could not be asked after player {Actor}.", held.RoomKey, held.ActorNumber);
        }
    }
}
