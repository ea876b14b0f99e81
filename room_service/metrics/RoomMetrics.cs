/*
 * Creates the instruments on one meter and gives the rest of the service small methods to record
 * on them. Nothing is totalled here: a meter listener such as PrometheusExporter receives each
 * measurement and keeps the sums. The exporter picks these instruments by comparing meter
 * references, which is why Meter is exposed. It also derives its served names from the names and
 * units given here.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using RoomProtocol;

namespace RoomService.Metrics;

/// <summary>
/// The service's own instruments, on the meter <see cref="MeterName"/> (readable with dotnet-counters, served at
/// /metrics).
/// </summary>
internal sealed class RoomMetrics
{
    public const string MeterName = "PuppetDuel.RoomService";

    private readonly UpDownCounter<long> m_connections;
    private readonly Counter<long> m_calls;
    private readonly Histogram<double> m_callDuration;
    private readonly Histogram<double> m_relayLatency;
    private readonly Counter<long> m_rejections;
    private readonly Histogram<double> m_storageWrite;

    /// <param name="roomCount">How many rooms this node's connections are in now.</param>
    public RoomMetrics(IMeterFactory meters, Func<int> roomCount)
    {
        Meter = meters.Create(MeterName);
        Meter meter = Meter;
        m_connections = meter.CreateUpDownCounter<long>("room_service.connections", "{connection}", "Open client connections.");
        // Nothing is pushed to this gauge; roomCount runs whenever a listener collects, so it
        // should be quick and callable from the collecting thread.
        meter.CreateObservableGauge("room_service.rooms", roomCount, "{room}", "Rooms this node's connections are in.");
        m_calls = meter.CreateCounter<long>("room_service.calls", "{call}", "Hub calls answered, by method and result.");
        // The "ms" unit matters: the exporter appends _milliseconds for it, and its bucket bounds
        // are in milliseconds.
        m_callDuration = meter.CreateHistogram<double>("room_service.call.duration", "ms", "Time to answer a hub call.");
        m_relayLatency = meter.CreateHistogram<double>("room_service.relay.latency", "ms", "Time from a room message reaching this node until it is written to its client's connection.");
        m_storageWrite = meter.CreateHistogram<double>("room_service.storage.write.duration", "ms", "Time to write a room's or a lobby's state to storage.");
        m_rejections = meter.CreateCounter<long>("room_service.rejections", "{rejection}", "Refused calls and closed connections, by reason.");
    }

    public Meter Meter { get; }

    /// <summary>
    /// Must be paired with one ConnectionClosed per connection, since the figure is just the sum of
    /// +1 and -1.
    /// </summary>
    public void ConnectionOpened() => m_connections.Add(1);

    public void ConnectionClosed() => m_connections.Add(-1);

    /// <summary>
    /// startTimestamp must come from Stopwatch.GetTimestamp. A result other than Ok is also counted
    /// as a rejection here, so a caller that also called Rejected would count it twice.
    /// </summary>
    public void Call(string method, RoomErrorCode result, long startTimestamp)
    {
        m_calls.Add(1, new("method", method), new("result", result.ToString()));
        m_callDuration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds, new KeyValuePair<string, object?>("method", method));
        if (result != RoomErrorCode.Ok) Rejected(result);
    }

    public void Rejected(RoomErrorCode reason) => m_rejections.Add(1, new KeyValuePair<string, object?>("reason", reason.ToString()));

    public void StorageWritten(string state, long startTimestamp) =>
        m_storageWrite.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds, new KeyValuePair<string, object?>("state", state));

    public void Relayed(long queuedTimestamp) => m_relayLatency.Record(Stopwatch.GetElapsedTime(queuedTimestamp).TotalMilliseconds);
}
