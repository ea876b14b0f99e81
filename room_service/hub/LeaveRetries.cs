using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace RoomService.Hub;

/// <summary>
/// Takes players out of their rooms when they leave or disconnect, and keeps trying, backing off, until the room
/// confirms it (it removed the player, or the player was not in it any more), so no player stays behind as a ghost
/// when the room could not be reached at first.
/// </summary>
internal sealed class LeaveRetries(IHostApplicationLifetime lifetime, ILogger<LeaveRetries> logger)
{
    private static readonly TimeSpan s_firstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan s_longestRetry = TimeSpan.FromSeconds(4);

    /// <summary>Tries once; when that fails, goes on trying behind and returns.</summary>
    public async Task Leave(RoomMembership membership)
    {
        if (!await TryLeave(membership)) _ = Retry(membership);
    }

    private async Task Retry(RoomMembership membership)
    {
        CancellationToken stopping = lifetime.ApplicationStopping;
        TimeSpan delay = s_firstRetry;
        try
        {
            do
            {
                await Task.Delay(delay, stopping);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, s_longestRetry.Ticks));
            }
            while (!await TryLeave(membership));
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private async Task<bool> TryLeave(RoomMembership membership)
    {
        try
        {
            await membership.Room.Leave(membership.ActorNumber, membership.Id);
            return true;
        }
        catch (Exception exception)
        {
            logger.LogWarning(exception, "Player {Actor} of room {Room} could not be removed yet; trying again.", membership.ActorNumber, membership.RoomKey);
            return false;
        }
    }
}
