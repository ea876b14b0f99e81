namespace Engine.Core;

/// <summary>Keeps the entries of at least a given level in memory: tests read what was logged, a run's report its errors.</summary>
public sealed class CapturingLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly List<LogEntry> m_entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_entries) return m_entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear()
    {
        lock (m_entries) m_entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        lock (m_entries) m_entries.Add(entry);
    }
}
