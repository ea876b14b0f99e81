using Engine.Core;

namespace VModules.UserConsent;

/// <summary>The consent module's log: the engine's log with the module's prefix.</summary>
public static class UserConsentDebug
{
    public const string PREFIX = "<color=#DB8C83>[User Consent] </color>";

    public static void Log(object? message) => Runtime.Current.Logger.Info(PREFIX + message);

    public static void LogError(object? message) => Runtime.Current.Logger.Error(PREFIX + message);
}
