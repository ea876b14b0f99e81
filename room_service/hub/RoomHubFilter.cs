using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Connections;
using RoomService.Metrics;

namespace RoomService.Hub;

/// <summary>
/// Per-connection rate limit over every call, <c>Hello</c> and calls whose arguments did not bind included (a flooding
/// client is refused, the others go on); a typed answer to a call whose arguments did not bind; and a typed error
/// instead of an exception when a call fails inside the service, for example while a node of the cluster is being
/// replaced. Every answer is counted in the metrics.
/// </summary>
internal sealed class RoomHubFilter(RoomMetrics metrics, ILogger<RoomHubFilter> logger) : IHubFilter
{
    private static readonly RoomResult s_rateLimited = RoomResult.Fail(RoomErrorCode.RateLimited, "Too many requests from this connection; slow down.");
    private static readonly RoomResult s_serverError = RoomResult.Fail(RoomErrorCode.ServerError, "The room service could not complete the request; try again.");

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        long start = Stopwatch.GetTimestamp();
        string method = invocationContext.HubMethodName;
        bool hello = method == nameof(IRoomHub.Hello);
        // The match channel keeps its own budget (MatchChannelBudget): play sends far more often than the lobby.
        bool ownBudget = method == nameof(IRoomHub.SendMatchMessage);
        RoomResult? refusal = null;
        if (!ownBudget && !ClientSession.Of(invocationContext.Context).Rate.TryTake())
        {
            refusal = s_rateLimited;
        }
        else if (invocationContext.HubMethodArguments is [RejectedArguments rejected])
        {
            refusal = RoomResult.Fail(RoomErrorCode.InvalidArguments, rejected.Reason);
        }
        if (invocationContext.HubMethodArguments is [RejectedArguments { KnownMethod: false }]) method = "(unknown)";

        object? reply;
        if (refusal is not null)
        {
            reply = hello ? new HelloReply(refusal, "") : refusal;
        }
        else
        {
            try
            {
                reply = await next(invocationContext);
            }
            catch (Exception exception)
            {
                logger.LogWarning(exception, "Hub call {Method} failed.", method);
                reply = hello ? new HelloReply(s_serverError, "") : s_serverError;
            }
        }
        metrics.Call(method, reply switch
        {
            RoomResult result => result.Code,
            HelloReply helloReply => helloReply.Result.Code,
            _ => RoomErrorCode.Ok,
        }, start);
        return reply;
    }
}
