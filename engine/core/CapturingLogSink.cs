namespace Engine.Core;

/// <summary>Keeps every entry in memory; tests read what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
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
        lock (m_entries) m_entries.Add(entry);
    }
}
