namespace VModules.UserConsent;

/// <summary>A completion source without a result value, built on one with a boolean result.</summary>
public sealed class TaskCompletionSource
{
    private readonly TaskCompletionSource<bool> m_source = new();

    public Task task => m_source.Task;

    public Task Task => m_source.Task;

    /// <summary>Completes the task; an error when it has already ended.</summary>
    public void SetCompleted() => m_source.SetResult(true);

    public bool TrySetCompleted() => m_source.TrySetResult(true);

    public void SetCanceled() => m_source.SetCanceled();

    public bool TrySetCanceled() => m_source.TrySetCanceled();

    public bool TrySetCanceled(CancellationToken cancellationToken) => m_source.TrySetCanceled(cancellationToken);

    public void SetException(Exception exception) => m_source.SetException(exception);

    public void SetException(IEnumerable<Exception> exceptions) => m_source.SetException(exceptions);

    public bool TrySetException(Exception exception) => m_source.TrySetException(exception);

    public bool TrySetException(IEnumerable<Exception> exceptions) => m_source.TrySetException(exceptions);
}
