using Engine.Core;

namespace VModules.UserConsent;

/// <summary>
/// A provider of the device's advertising identifier. A valid identifier is cached in the store and used for good;
/// without one the all-zero identifier stands for "none" and the platform is asked again next time.
/// </summary>
public abstract class AAdvertisingIdentifier
{
    public const string INVALID = "00000000-0000-0000-0000-000000000000";
    public const string PLAYER_PREFS_KEY = "CACHED ADVERTISING IDENTIFIER";

    public abstract bool isTrackingAllowed { get; }

    public abstract Task RequestTrackingAuthorizationAsync();

    public abstract Task<string> GetInternal();

    public async Task<string> GetAsync()
    {
        string cached = Runtime.Current.Store.GetString(PLAYER_PREFS_KEY, "");
        if (IsValid(cached)) return cached;
        string identifier = await GetInternal();
        Runtime.Current.Store.SetString(PLAYER_PREFS_KEY, identifier);
        return identifier;
    }

    public static bool IsValid(string? value) => !string.IsNullOrWhiteSpace(value) && value != INVALID;
}
