namespace Engine.Core;

/// <summary>The log of one runtime: fans each entry out to its sinks and counts errors.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> m_sinks = new();
    private readonly object m_lock = new();
    private int m_errorCount;

    public int ErrorCount => Volatile.Read(ref m_errorCount);

    public void AddSink(ILogSink sink)
    {
        lock (m_lock) m_sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (m_lock) m_sinks.Remove(sink);
    }

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));

    public void Exception(Exception exception, string? context = null) =>
        Write(new LogEntry(LogLevel.Error, context == null ? exception.Message : $"{context}: {exception.Message}", exception));

    /// <summary>Hands the entry to every sink; a sink that fails (a full disk under the log file) is dropped with one warning to the others.</summary>
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Interlocked.Increment(ref m_errorCount);
        lock (m_lock)
        {
            List<(ILogSink Sink, Exception Problem)>? failed = null;
            foreach (ILogSink sink in m_sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    (failed ??= new()).Add((sink, e));
                }
            }
            if (failed == null) return;
            foreach ((ILogSink sink, _) in failed) m_sinks.Remove(sink);
            foreach ((_, Exception problem) in failed) Write(new LogEntry(LogLevel.Warning, $"A log output failed ({problem.Message}); it gets nothing more this run", null));
        }
    }
}
