using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using RoomProtocol;

namespace RoomService.Hub;

/// <summary>
/// Per-connection rate limit (a flooding client is refused, the others go on), and a typed error instead of an
/// exception when a call fails inside the service, for example while a node of the cluster is being replaced.
/// </summary>
internal sealed class RoomHubFilter(ILogger<RoomHubFilter> logger) : IHubFilter
{
    private static readonly RoomResult s_rateLimited = RoomResult.Fail(RoomErrorCode.RateLimited, "Too many requests from this connection; slow down.");
    private static readonly RoomResult s_serverError = RoomResult.Fail(RoomErrorCode.ServerError, "The room service could not complete the request; try again.");

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        bool hello = invocationContext.HubMethodName == nameof(IRoomHub.Hello);
        // The match channel keeps its own budget (MatchChannelBudget): play sends far more often than the lobby.
        bool ownBudget = hello || invocationContext.HubMethodName == nameof(IRoomHub.SendMatchMessage);
        if (!ownBudget && !ClientSession.Of(invocationContext.Context).Rate.TryTake())
            return s_rateLimited;
        try
        {
            return await next(invocationContext);
        }
        catch (Exception exception)
        {
            logger.LogWarning(exception, "Hub call {Method} failed.", invocationContext.HubMethodName);
            return hello ? new HelloReply(s_serverError, "") : s_serverError;
        }
    }
}
