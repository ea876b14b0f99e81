using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using RoomProtocol;
using RoomService;

namespace Game.Tests;

/// <summary>How the service turns a call away.</summary>
public enum Refusal
{
    RateLimited,
    TooManyRooms,
    /// <summary>The call fails inside the service; the service answers ServerError.</summary>
    ServiceFault,
    /// <summary>The connection is cut under the call.</summary>
    Disconnect,
}

/// <summary>
/// A hub filter on the real service that turns away the next calls of one method before the service handles them,
/// and counts every call of each method.
/// </summary>
internal sealed class RefusedCalls : IHubFilter
{
    private readonly object m_gate = new();
    private readonly Dictionary<string, int> m_calls = new(StringComparer.Ordinal);
    private string m_method = "";
    private int m_left;
    private Refusal m_refusal;

    /// <summary>Service options that put this filter on the hub.</summary>
    public RoomServiceOptions Options => new() { ConfigureServices = services => services.Configure<HubOptions>(hub => hub.AddFilter(this)) };

    public void Refuse(string method, int count, Refusal refusal)
    {
        lock (m_gate)
        {
            (m_method, m_left, m_refusal) = (method, count, refusal);
        }
    }

    public int Calls(string method)
    {
        lock (m_gate)
            return m_calls.GetValueOrDefault(method);
    }

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        string method = invocationContext.HubMethodName;
        Refusal? refusal = null;
        lock (m_gate)
        {
            m_calls[method] = m_calls.GetValueOrDefault(method) + 1;
            if (method == m_method && m_left > 0)
            {
                m_left--;
                refusal = m_refusal;
            }
        }
        switch (refusal)
        {
            case null:
                return next(invocationContext);
            case Refusal.RateLimited:
                return new(RoomResult.Fail(RoomErrorCode.RateLimited, "Refused by the test."));
            case Refusal.TooManyRooms:
                return new(RoomResult.Fail(RoomErrorCode.TooManyRooms, "Refused by the test."));
            case Refusal.ServiceFault:
                throw new InvalidOperationException("A fault the test stands in for.");
            default:
                invocationContext.Context.Abort();
                return new(RoomResult.Fail(RoomErrorCode.ServerError, "The connection was cut by the test."));
        }
    }
}
