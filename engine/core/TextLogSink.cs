namespace Engine.Core;

/// <summary>Writes entries as text lines, to standard output or to a log file.</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter m_writer;
    private readonly bool m_ownsWriter;

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        m_writer = writer;
        m_ownsWriter = ownsWriter;
    }

    public static TextLogSink ToFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    public void Write(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        m_writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {entry.Message}");
        if (entry.Exception != null) m_writer.WriteLine(entry.Exception);
    }

    public void Dispose()
    {
        if (!m_ownsWriter) return;
        try
        {
            m_writer.Dispose();
        }
        catch (IOException)
        {
            // What a full disk refused at the last flush is lost either way; the run must still end cleanly.
        }
    }
}
