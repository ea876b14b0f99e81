using System.Net;
using Engine.Core;

namespace VModules.Analytics.Kits;

/// <summary>
/// A kit's delivery: the main thread hands over request payloads, which are in the kit's bounded on-disk buffer
/// when <see cref="Post"/> returns (a crash right after loses none); a worker task sends them in order, in batches,
/// retrying with doubling back-off while the server cannot be reached. A batch the server refuses is split until
/// the refused request stands alone, so the good ones around it still go. Payloads carry no key: the request
/// builder adds those at send time.
/// </summary>
internal sealed class KitSender
{
    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_quitAttempt = TimeSpan.FromSeconds(1);

    private readonly string m_name;
    private readonly KitConfig m_config;
    private readonly Func<IReadOnlyList<string>, HttpRequestMessage> m_buildRequest;
    private readonly Action<IReadOnlyList<string>, bool>? m_settled;
    private readonly KitExpiry? m_expiry;
    private readonly int m_batchSize;
    private readonly int m_holdCount;
    private readonly TimeSpan m_holdPeriod;
    private readonly SemaphoreSlim m_wake = new(0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly HttpClient m_http = new() { Timeout = s_requestTimeout };
    private readonly List<(long Number, string Text)> m_batch = new();
    private readonly List<string> m_batchTexts = new();
    private readonly KitOutbox m_outbox;
    private readonly Task m_worker;
    private readonly bool m_logging;
    private volatile bool m_flushRequested;
    private volatile bool m_warnedFull;
    private string? m_lastProblem;
    private long m_posted;
    private long m_delivered;
    private long m_dropped;

    /// <param name="holdCount">Requests to gather before sending unasked; 1 sends each at once.</param>
    /// <param name="holdPeriod">How long the oldest request may wait for a batch to fill.</param>
    /// <param name="logging">Log every delivery (the kit's own debug output).</param>
    /// <param name="buildRequest">The request for a batch.</param>
    /// <param name="settled">Told of each batch that left the buffer: true when the server took it, false when it was refused or dropped.</param>
    /// <param name="expiry">Requests too old to send: they leave the buffer before a batch is built.</param>
    public KitSender(string name, KitConfig config, int batchSize, int holdCount, TimeSpan holdPeriod, bool logging,
        Func<IReadOnlyList<string>, HttpRequestMessage> buildRequest, Action<IReadOnlyList<string>, bool>? settled = null, KitExpiry? expiry = null)
    {
        m_settled = settled;
        m_expiry = expiry;
        m_name = name;
        m_logging = logging;
        m_config = config;
        m_batchSize = batchSize;
        m_holdCount = holdCount;
        m_holdPeriod = holdPeriod;
        m_buildRequest = buildRequest;
        m_outbox = new KitOutbox(name, config.Directory, config.BufferCapacity, config.Logger.Warning, config.DiskProblemReported);
        m_worker = Task.Run(RunAsync);
    }

    private Logger Logger => m_config.Logger;

    /// <summary>"failed" while the kit cannot keep requests on disk (it still sends what this run hands it).</summary>
    public KitStatus Status => new(m_outbox.CanKeep ? "active" : "failed", Interlocked.Read(ref m_posted), Interlocked.Read(ref m_delivered),
        Interlocked.Read(ref m_dropped), m_outbox.Count);

    /// <summary>Keeps the payload in the buffer (dropping the oldest when it is full) and wakes the worker.</summary>
    public void Post(string payload)
    {
        Interlocked.Increment(ref m_posted);
        int dropped = m_outbox.Append(payload);
        if (dropped > 0)
        {
            Interlocked.Add(ref m_dropped, dropped);
            if (!m_warnedFull) Logger.Warning($"{m_name}: its buffer of {m_config.BufferCapacity} unsent requests is full; dropping the oldest");
            m_warnedFull = true;
        }
        m_wake.Release();
    }

    /// <summary>Sends what is buffered now, without waiting for a batch to fill.</summary>
    public void Flush()
    {
        m_flushRequested = true;
        m_wake.Release();
    }

    /// <summary>Tries one last delivery and ends the worker; what is not sent stays on disk for the next run.</summary>
    public Task StopAsync()
    {
        m_stop.Cancel();
        m_wake.Release();
        return m_worker;
    }

    private async Task RunAsync()
    {
        try
        {
            await DeliverAsync(m_outbox);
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
        int limit = m_batchSize;
        while (true)
        {
            bool stopping = m_stop.IsCancellationRequested;
            int buffered = outbox.Count;
            if (buffered == 0)
            {
                oldestSince = DateTime.UtcNow;
                m_flushRequested = false;
            }

            DateTime now = DateTime.UtcNow;
            bool due = buffered >= m_holdCount || m_flushRequested || now - oldestSince >= m_holdPeriod;
            if (buffered > 0 && due && (now >= nextAttempt || stopping))
            {
                Delivery result = await SendOldestAsync(outbox, limit);
                if (result == Delivery.Split)
                {
                    // Halves until the refused request is alone; each half that goes through is kept.
                    limit = Math.Max(1, m_batch.Count / 2);
                    continue;
                }
                if (result != Delivery.Retry)
                {
                    if (failing) Logger.Info($"{m_name}: delivery resumed");
                    failing = false;
                    m_warnedFull = false;
                    backoff = m_config.RetryMin;
                    nextAttempt = DateTime.MinValue;
                    limit = m_batchSize;
                    if (!stopping) continue;
                }
                else
                {
                    // One warning per outage, not one per retry; an attempt cut short by the stop is no outage.
                    if (!failing && !m_stop.IsCancellationRequested) Logger.Warning($"{m_name}: delivery failed ({m_lastProblem}); {outbox.Count} request(s) kept, retrying");
                    // An attempt the stop cut short was the last try: sent again at once, a request the server
                    // had already read would arrive twice.
                    if (m_stop.IsCancellationRequested) break;
                    failing = true;
                    nextAttempt = DateTime.UtcNow + backoff;
                    backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, m_config.RetryMax.Ticks));
                }
            }
            if (stopping) break;

            TimeSpan wait = Timeout.InfiniteTimeSpan;
            if (outbox.Count > 0)
            {
                // One reading of the clock: between two, a busy machine can pass the moment and leave a negative
                // wait, which the semaphore refuses with an exception that would end delivery for good.
                TimeSpan left = (due ? nextAttempt : oldestSince + m_holdPeriod) - DateTime.UtcNow;
                wait = left > TimeSpan.Zero ? left : TimeSpan.Zero;
            }
            await m_wake.WaitAsync(wait);
        }
    }

    private enum Delivery
    {
        Sent,
        Refused,
        Split,
        Retry,
    }

    private async Task<Delivery> SendOldestAsync(KitOutbox outbox, int limit)
    {
        outbox.ReadOldest(limit, m_batch);
        if (m_expiry != null) DropExpired(outbox, m_expiry);
        if (m_batch.Count == 0) return Delivery.Sent;
        m_batchTexts.Clear();
        foreach ((_, string text) in m_batch) m_batchTexts.Add(text);
        string? problem;
        HttpStatusCode? status = null;
        try
        {
            using HttpRequestMessage request = m_buildRequest(m_batchTexts);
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
            if (m_batch.Count > 1) return Delivery.Split;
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

    /// <summary>Takes the expired requests out of the batch and the buffer now, so a retried batch does not meet them again.</summary>
    private void DropExpired(KitOutbox outbox, KitExpiry expiry)
    {
        var expired = new List<(long Number, string Text)>();
        m_batch.RemoveAll(request =>
        {
            bool old = expiry.IsExpired(request.Text);
            if (old) expired.Add(request);
            return old;
        });
        if (expired.Count == 0) return;
        outbox.Remove(expired);
        Interlocked.Add(ref m_dropped, expired.Count);
        expiry.Dropped(expired.Count);
    }

    private void Settle(KitOutbox outbox, bool accepted)
    {
        outbox.Remove(m_batch);
        if (accepted) Interlocked.Add(ref m_delivered, m_batch.Count);
        else Interlocked.Add(ref m_dropped, m_batch.Count);
        try
        {
            m_settled?.Invoke(m_batchTexts, accepted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The kit's own state file on a disk that refuses it; delivery itself goes on.
            if (!m_config.DiskProblemReported) Logger.Warning($"{m_name}: cannot note a settled request ({e.Message})");
        }
    }
}
