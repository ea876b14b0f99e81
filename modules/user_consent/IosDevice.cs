namespace VModules.UserConsent;

/// <summary>What the iOS layer reports of the device; this program ships no iOS layer, so the default provider reports nothing.</summary>
public static class IosDevice
{
    private static IProvider? m_provider;

    /// <summary>The iOS layer's provider; the default one until an iOS build supplies its own.</summary>
    internal static IProvider provider
    {
        get => m_provider ??= new DefaultProvider();
        set => m_provider = value;
    }

    public static string? systemVersion => provider.systemVersion;

    public static bool advertisingTrackingEnabled => provider.advertisingTrackingEnabled;

    public static string? advertisingIdentifier => provider.advertisingIdentifier;

    internal static void ResetForTests() => m_provider = null;

    public interface IProvider
    {
        string? systemVersion { get; }

        bool advertisingTrackingEnabled { get; }

        string? advertisingIdentifier { get; }
    }

    public sealed class DefaultProvider : IProvider
    {
        public string? systemVersion => null;

        public bool advertisingTrackingEnabled => false;

        public string? advertisingIdentifier => null;
    }
}
