using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using RoomService.Grains;

namespace RoomService.Hub;

/// <summary>
/// When the cluster declares a node dead, tells the rooms of this node's players, so they drop the lost node's
/// players at once (and a room that lived on the lost node comes back here from storage).
/// </summary>
internal sealed class LostNodeWatcher(
    IClusterMembershipService membership,
    SessionRegistry sessions,
    IGrainFactory grains,
    ILogger<LostNodeWatcher> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ClusterMembershipSnapshot? previous = null;
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                if (previous is not null && snapshot.CreateUpdate(previous).Changes.Any(static member => member.Status == SiloStatus.Dead))
                    await PruneRooms();
                previous = snapshot;
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private Task PruneRooms()
    {
        HashSet<string> rooms = [];
        foreach (ClientSession session in sessions.All)
        {
            if (session.Membership is { } roomMembership)
                rooms.Add(roomMembership.RoomKey);
        }
        return Task.WhenAll(rooms.Select(Prune));
    }

    private async Task Prune(string roomKey)
    {
        try
        {
            await grains.GetGrain<IRoomGrain>(roomKey).PruneLostMembers();
        }
        catch (Exception exception)
        {
            logger.LogWarning(exception, "Room {Room} could not drop the players of a lost node.", roomKey);
        }
    }
}
