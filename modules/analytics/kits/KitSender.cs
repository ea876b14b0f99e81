using System.Collections.Concurrent;
using System.Net;
using Engine.Core;

namespace VModules.Analytics.Kits;

/// <summary>
/// A kit's delivery: the main thread hands over request payloads without waiting; a worker task keeps them in the
/// kit's bounded on-disk buffer and sends them in order, in batches, retrying with doubling back-off while the
/// server cannot be reached. Payloads carry no key: the request builder adds those at send time.
/// </summary>
internal sealed class KitSender
{
    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_quitAttempt = TimeSpan.FromSeconds(1);

    private readonly string m_name;
    private readonly KitConfig m_config;
    private readonly Func<IReadOnlyList<string>, HttpRequestMessage?> m_buildRequest;
    private readonly Action<IReadOnlyList<string>, bool>? m_settled;
    private readonly int m_batchSize;
    private readonly int m_holdCount;
    private readonly TimeSpan m_holdPeriod;
    private readonly ConcurrentQueue<string> m_incoming = new();
    private readonly SemaphoreSlim m_wake = new(0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly HttpClient m_http = new() { Timeout = s_requestTimeout };
    private readonly List<string> m_batch = new();
    private readonly Task m_worker;
    private readonly bool m_logging;
    private volatile bool m_flushRequested;
    private string? m_lastProblem;
    private long m_posted;
    private long m_delivered;
    private long m_dropped;
    private volatile int m_buffered;

    /// <param name="holdCount">Requests to gather before sending unasked; 1 sends each at once.</param>
    /// <param name="holdPeriod">How long the oldest request may wait for a batch to fill.</param>
    /// <param name="logging">Log every delivery (the kit's own debug output).</param>
    /// <param name="buildRequest">The request for a batch; null when nothing in it is worth sending any more (it is dropped).</param>
    /// <param name="settled">Told of each batch that left the buffer: true when the server took it, false when it was refused or dropped.</param>
    public KitSender(string name, KitConfig config, int batchSize, int holdCount, TimeSpan holdPeriod, bool logging,
        Func<IReadOnlyList<string>, HttpRequestMessage?> buildRequest, Action<IReadOnlyList<string>, bool>? settled = null)
    {
        m_settled = settled;
        m_name = name;
        m_logging = logging;
        m_config = config;
        m_batchSize = batchSize;
        m_holdCount = holdCount;
        m_holdPeriod = holdPeriod;
        m_buildRequest = buildRequest;
        m_worker = Task.Run(RunAsync);
    }

    private Logger Logger => m_config.Logger;

    public KitStatus Status => new("active", Interlocked.Read(ref m_posted), Interlocked.Read(ref m_delivered), Interlocked.Read(ref m_dropped), m_buffered + m_incoming.Count);

    public void Post(string payload)
    {
        m_incoming.Enqueue(payload);
        Interlocked.Increment(ref m_posted);
        m_wake.Release();
    }

    /// <summary>Sends what is buffered now, without waiting for a batch to fill.</summary>
    public void Flush()
    {
        m_flushRequested = true;
        m_wake.Release();
    }

    /// <summary>Writes what was handed over to disk, tries one last delivery, and ends the worker.</summary>
    public Task StopAsync()
    {
        m_stop.Cancel();
        m_wake.Release();
        return m_worker;
    }

    private async Task RunAsync()
    {
        KitOutbox outbox;
        try
        {
            outbox = new KitOutbox(m_config.Directory, m_config.BufferCapacity);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"{m_name}: cannot keep requests in {m_config.Directory} ({e.Message}); the kit stays idle");
            return;
        }
        try
        {
            await DeliverAsync(outbox);
        }
        catch (Exception e)
        {
            Logger.Exception(e, $"{m_name}: delivery stopped");
        }
        finally
        {
            m_http.Dispose();
        }
    }

    private async Task DeliverAsync(KitOutbox outbox)
    {
        TimeSpan backoff = m_config.RetryMin;
        DateTime nextAttempt = DateTime.MinValue;
        DateTime oldestSince = DateTime.UtcNow;
        bool failing = false;
        bool warnedFull = false;
        while (true)
        {
            bool stopping = m_stop.IsCancellationRequested;
            if (outbox.Count == 0) oldestSince = DateTime.UtcNow;
            warnedFull = KeepIncoming(outbox, warnedFull);
            if (outbox.Count == 0 && m_incoming.IsEmpty) m_flushRequested = false;

            DateTime now = DateTime.UtcNow;
            bool due = outbox.Count >= m_holdCount || m_flushRequested || now - oldestSince >= m_holdPeriod;
            if (outbox.Count > 0 && due && (now >= nextAttempt || stopping))
            {
                Delivery result = await SendOldestAsync(outbox);
                if (result != Delivery.Retry)
                {
                    if (failing) Logger.Info($"{m_name}: delivery resumed");
                    failing = false;
                    warnedFull = false;
                    backoff = m_config.RetryMin;
                    nextAttempt = DateTime.MinValue;
                    if (!stopping) continue;
                }
                else
                {
                    // One warning per outage, not one per retry; an attempt cut short by the stop is no outage.
                    if (!failing && !m_stop.IsCancellationRequested) Logger.Warning($"{m_name}: delivery failed ({m_lastProblem}); {outbox.Count} request(s) kept, retrying");
                    failing = true;
                    nextAttempt = DateTime.UtcNow + backoff;
                    backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, m_config.RetryMax.Ticks));
                }
            }
            if (stopping) break;

            TimeSpan wait = Timeout.InfiniteTimeSpan;
            if (outbox.Count > 0)
            {
                DateTime wakeAt = due ? nextAttempt : oldestSince + m_holdPeriod;
                wait = wakeAt <= DateTime.UtcNow ? TimeSpan.Zero : wakeAt - DateTime.UtcNow;
            }
            await m_wake.WaitAsync(wait);
        }
        // What was handed over during the last attempt still reaches the disk.
        KeepIncoming(outbox, warnedFull);
    }

    /// <summary>Moves what the main thread handed over into the on-disk buffer, dropping the oldest when it is full.</summary>
    private bool KeepIncoming(KitOutbox outbox, bool warnedFull)
    {
        while (m_incoming.TryPeek(out string? payload))
        {
            int dropped;
            try
            {
                dropped = outbox.Append(payload);
            }
            catch (IOException e)
            {
                Logger.Warning($"{m_name}: cannot write a request to its buffer ({e.Message}); it is not sent");
                dropped = 0;
                Interlocked.Increment(ref m_dropped);
            }
            m_incoming.TryDequeue(out _);
            if (dropped > 0)
            {
                Interlocked.Add(ref m_dropped, dropped);
                if (!warnedFull) Logger.Warning($"{m_name}: its buffer of {m_config.BufferCapacity} unsent requests is full; dropping the oldest");
                warnedFull = true;
            }
        }
        m_buffered = outbox.Count;
        return warnedFull;
    }

    private enum Delivery
    {
        Sent,
        Refused,
        Retry,
    }

    private async Task<Delivery> SendOldestAsync(KitOutbox outbox)
    {
        outbox.ReadOldest(m_batchSize, m_batch);
        if (m_batch.Count == 0) return Delivery.Sent;
        string? problem;
        HttpStatusCode? status = null;
        try
        {
            using HttpRequestMessage? request = m_buildRequest(m_batch);
            if (request == null)
            {
                Settle(outbox, accepted: false);
                return Delivery.Refused;
            }
            // At quit there is time for one quick try only, and what fails stays on disk for the next run. An
            // attempt running when the stop comes gets that second too: cut at once, a request the server had
            // already read would go out again in the next run.
            using var cancel = new CancellationTokenSource();
            using CancellationTokenRegistration onStop = m_stop.Token.Register(static c => ((CancellationTokenSource)c!).CancelAfter(s_quitAttempt), cancel);
            using HttpResponseMessage response = await m_http.SendAsync(request, cancel.Token);
            status = response.StatusCode;
            problem = response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or UriFormatException or InvalidOperationException)
        {
            // A misconfigured address fails like an unreachable server: logged once, kept, retried slowly.
            problem = e.Message;
        }

        if (problem == null)
        {
            Settle(outbox, accepted: true);
            if (m_logging) Logger.Info($"{m_name}: delivered {m_batch.Count} request(s)");
            return Delivery.Sent;
        }
        if (IsRefusal(status))
        {
            Logger.Warning($"{m_name}: the server refused {m_batch.Count} request(s) ({problem}); dropping them");
            Settle(outbox, accepted: false);
            return Delivery.Refused;
        }
        m_lastProblem = problem;
        return Delivery.Retry;
    }

    /// <summary>
    /// An answer that says these requests will never be taken (a malformed request, one too large): retrying would
    /// block everything behind them. A refused key (401, 403) is no fault of the requests: they wait for a mended
    /// key. A timeout, a request to slow down (429) and a server fault (5xx) are retried with back-off.
    /// </summary>
    private static bool IsRefusal(HttpStatusCode? status) => status is HttpStatusCode code && (int)code is >= 400 and < 500 &&
        code is not (HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests);

    private void Settle(KitOutbox outbox, bool accepted)
    {
        outbox.RemoveOldest(m_batch.Count);
        if (accepted) Interlocked.Add(ref m_delivered, m_batch.Count);
        else Interlocked.Add(ref m_dropped, m_batch.Count);
        m_buffered = outbox.Count;
        m_settled?.Invoke(m_batch, accepted);
    }
}
