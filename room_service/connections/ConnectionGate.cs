/*
 * Swaps a new connection's input for a GuardedInput, runs the rest of the pipeline on it and
 * undoes its own bookkeeping when that ends. Pass serves one connection for its whole life, while
 * ExecuteAsync is a single loop running beside all of them. They share m_open, which the loop
 * sweeps for silent inputs; m_perAddress is shared by concurrent Pass calls under its own lock.
 * Neither method cuts a connection off: both give a reason to GuardedInput.Close, and the hub's
 * read throws it.
 */
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using RoomProtocol;
using RoomService.Metrics;

namespace RoomService.Connections;

/// <summary>
/// Every hub connection passes here before the hub sees a byte of it: its input is guarded (message budget, size
/// limit, silence), connections beyond the cap of their address are turned away, and silent ones are closed.
/// </summary>
internal sealed class ConnectionGate(RoomServiceOptions options, RoomMetrics metrics, ILogger<ConnectionGate> logger) : BackgroundService
{
    private static readonly TimeSpan s_sweepInterval = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<GuardedInput, byte> m_open = new();
    private readonly Dictionary<IPAddress, int> m_perAddress = [];

    public async Task Pass(ConnectionContext connection, ConnectionDelegate next)
    {
        IDuplexPipe transport = connection.Transport;
        // Never below four times the call rate limit: a client refused with RateLimited has time to slow down.
        var budget = new TokenBucket(
            Math.Max(options.MessagesPerSecond, 4 * options.RateLimitPerSecond), Math.Max(options.MessageBurst, 4 * options.RateLimitBurst));
        var input = new GuardedInput(transport.Input, RoomLimits.MaxMessageBytes, budget);
        connection.Transport = new GuardedTransport(input, transport.Output);
        IPAddress address = AddressOf(connection);
        if (!Admit(address))
        {
            // A refused connection still runs through next: before the handshake is read Close
            // just records the reason, and a later read throws it, so the client is told why.
            input.Close(RoomResult.Fail(RoomErrorCode.TooManyConnections, $"At most {options.MaxConnectionsPerAddress} connections from one address."));
        }
        m_open[input] = 0;
        metrics.ConnectionOpened();
        try
        {
            await next(connection);
        }
        finally
        {
            m_open.TryRemove(input, out _);
            Release(address);
            metrics.ConnectionClosed();
            connection.Transport = transport;
            if (input.CloseReason is { } reason)
            {
                metrics.Rejected(reason.Code);
                logger.LogInformation("Closed connection {ConnectionId} from {Address}: {Reason}", connection.ConnectionId, address, reason);
            }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(s_sweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Keys is a snapshot, so connections may open and close during the sweep.
                foreach (GuardedInput input in m_open.Keys)
                {
                    if (input.SilentFor > options.SilentConnectionTimeout)
                    {
                        input.Close(RoomResult.Fail(RoomErrorCode.ConnectionTimedOut, $"Nothing arrived for {options.SilentConnectionTimeout.TotalSeconds:0} s."));
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private bool Admit(IPAddress address)
    {
        lock (m_perAddress)
        {
            // The count rises even when the answer is false, since Pass releases refused
            // connections too. With a cap of 3, a fourth connection makes it 4, and it must fall
            // to 2 before another gets in.
            int count = m_perAddress.GetValueOrDefault(address) + 1;
            m_perAddress[address] = count;
            return count <= options.MaxConnectionsPerAddress;
        }
    }

    private void Release(IPAddress address)
    {
        lock (m_perAddress)
        {
            int count = m_perAddress[address] - 1;
            // Dropping the entry at zero keeps the table to addresses with open connections.
            if (count == 0) m_perAddress.Remove(address);
            else m_perAddress[address] = count;
        }
    }

    private static IPAddress AddressOf(ConnectionContext connection)
    {
        IPAddress? address = connection.GetHttpContext()?.Connection.RemoteIpAddress ?? (connection.RemoteEndPoint as IPEndPoint)?.Address;
        // Connections without a known IP address share one entry, and so one cap.
        if (address is null) return IPAddress.None;
        // An IPv4 client seen through an IPv6 socket counts together with its plain IPv4 form.
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }

    private sealed class GuardedTransport(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
