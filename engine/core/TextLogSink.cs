using Engine.UI;

namespace Engine.Core;

/// <summary>
/// Writes entries of at least a given level as plain text lines, to a terminal or to a log file: the colour
/// tags some messages carry for the interface are left out.
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter m_writer;
    private readonly bool m_ownsWriter;
    private readonly LogLevel m_minimum;

    public TextLogSink(TextWriter writer, bool ownsWriter = false, LogLevel minimum = LogLevel.Info)
    {
        m_writer = writer;
        m_ownsWriter = ownsWriter;
        m_minimum = minimum;
    }

    public static TextLogSink ToFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < m_minimum) return;
        string level = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        m_writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {ColorTags.Strip(entry.Message)}");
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
