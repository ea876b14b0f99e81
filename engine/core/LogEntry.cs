/*
 * What Logger hands its sinks; Exception is null for plain messages.
 */
namespace Engine.Core;

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);
