/*
 * Each call asks the current runtime for its logger, so nothing is cached here when the runtime
 * changes. A null message logs the prefix alone, and exceptions go out without the prefix.
 */
using Engine.Core;

namespace VModules.Analytics;

/// <summary>The analytics module's log: the engine's log with the module's prefix.</summary>
public static class AnalyticsDebug
{
    public const string PREFIX = "<color=#00B6FF>[Analytics Module] </color>";

    public static void Log(object? message) => Runtime.Current.Logger.Info(PREFIX + message);

    public static void LogWarning(object? message) => Runtime.Current.Logger.Warning(PREFIX + message);

    public static void LogError(object? message) => Runtime.Current.Logger.Error(PREFIX + message);

    public static void LogException(Exception exception) => Runtime.Current.Logger.Exception(exception);
}
