/*
 * Keeps a running host's log lines in memory so that a test can check them after the host has
 * stopped; each category gets its own sink, and all sinks write to the provider's one queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace RoomService.Tests;

/// <summary>Collects what a room service logs at error level or above (or at <paramref name="minimum"/> and above).</summary>
internal sealed class ErrorLog(LogLevel minimum = LogLevel.Error) : ILoggerProvider
{
    /// <summary>
    /// Log calls come from many threads at once, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> m_errors = new();
    private readonly LogLevel m_minimum = minimum;

    public IReadOnlyCollection<string> Errors => m_errors;

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    /// <summary>
    /// Nothing is released or cleared, so the lines stay readable after the host has disposed its
    /// providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Sink(ErrorLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= log.m_minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is checked again here because a caller may log without asking IsEnabled
            // first.
            if (IsEnabled(logLevel)) log.m_errors.Enqueue($"{category}: {formatter(state, exception)}");
        }
    }
}
