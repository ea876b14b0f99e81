namespace Engine.Core;

/// <summary>Receives every log entry; sinks may be called from worker threads.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
