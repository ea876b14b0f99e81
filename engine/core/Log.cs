namespace Engine.Core;

/// <summary>Static entry to the current runtime's log, for code that has no runtime at hand.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.Logger.Info(message);

    public static void Warning(string message) => Runtime.Current.Logger.Warning(message);

    public static void Error(string message) => Runtime.Current.Logger.Error(message);

    public static void Exception(Exception exception, string? context = null) => Runtime.Current.Logger.Exception(exception, context);
}
