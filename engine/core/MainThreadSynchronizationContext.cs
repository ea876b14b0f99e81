using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Runs posted callbacks inside the frame loop, so that the continuations of asynchronous tasks
/// resume on the main thread between two frames.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_queue = new();
    private readonly Logger m_logger;
    private int m_mainThreadId = Environment.CurrentManagedThreadId;

    public MainThreadSynchronizationContext(Logger logger) => m_logger = logger;

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_mainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => m_queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(_ => { try { d(state); } finally { done.Set(); } }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes the calling thread the main thread and installs this context on it.</summary>
    internal void Install()
    {
        m_mainThreadId = Environment.CurrentManagedThreadId;
        if (Current != this) SetSynchronizationContext(this);
    }

    /// <summary>Runs what was posted before this call; what those callbacks post waits for the next frame.</summary>
    internal void Drain()
    {
        int count = m_queue.Count;
        for (int i = 0; i < count && m_queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                m_logger.Exception(e, "Posted callback");
            }
        }
    }
}
