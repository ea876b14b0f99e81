namespace VModules.UserConsent;

/// <summary>The platform layer's advertising identifier service. The desktop has none: it answers that it cannot make the request.</summary>
public static class AdvertisingIdPlatform
{
    /// <summary>Asks for the identifier, answered through <paramref name="callback"/>; false when the platform does not support the request.</summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback) => false;
}
