using System.Runtime.InteropServices;

namespace VModules.UserConsent;

/// <summary>
/// The iOS advertising identifier, with the system's tracking-authorization prompt (iOS 14.5 and later). The two
/// native functions exist only in an iOS build's native layer.
/// </summary>
public sealed class IDFA : AAdvertisingIdentifier
{
    public const string DLL_NAME = "Some nonexisting dll name. This is so that this code compiles on Android as well";

    public enum TrackingAuthorizationStatus
    {
        NOT_DETERMINED = 0,
        RESTRICTED = 1,
        DENIED = 2,
        AUTHORIZED = 3,
    }

    public delegate void TrackingAuthorizationReply();

    // Native code may call back long after the request: the delegate must outlive it.
    private static readonly TrackingAuthorizationReply s_reply = OnTrackingAuthorizationReply;

    private static readonly Version s_firstPromptingVersion = new(14, 5);

    private static Version m_systemVersion = ParseSystemVersion();
    private static TaskCompletionSource? m_trackingAuthorizationRequest;

    // The native layer; an iOS build's tests may stand in for it.
    internal static Func<int> getStatus = GetTrackingAuthorizationStatusExtern;
    internal static Action<TrackingAuthorizationReply> requestAuthorization = RequestTrackingAuthorizationExtern;

    public override bool isTrackingAllowed => m_systemVersion.Major > 13
        ? GetTrackingAuthorizationStatus() == TrackingAuthorizationStatus.AUTHORIZED
        : IosDevice.advertisingTrackingEnabled;

    public override async Task RequestTrackingAuthorizationAsync()
    {
        if (IsValid(IosDevice.advertisingIdentifier)) return;
        // The prompt exists from iOS 14.5 on, later major versions included.
        if (m_systemVersion < s_firstPromptingVersion || GetTrackingAuthorizationStatus() != TrackingAuthorizationStatus.NOT_DETERMINED) return;
        var request = new TaskCompletionSource();
        m_trackingAuthorizationRequest = request;
        requestAuthorization(s_reply);
        await request.task;
    }

    public override Task<string> GetInternal() => Task.FromResult(IosDevice.advertisingIdentifier ?? INVALID);

    public static TrackingAuthorizationStatus GetTrackingAuthorizationStatus() => (TrackingAuthorizationStatus)getStatus();

    public static void OnTrackingAuthorizationReply() => m_trackingAuthorizationRequest?.SetCompleted();

    internal static void ResetForTests()
    {
        m_systemVersion = ParseSystemVersion();
        m_trackingAuthorizationRequest = null;
        getStatus = GetTrackingAuthorizationStatusExtern;
        requestAuthorization = RequestTrackingAuthorizationExtern;
    }

    /// <summary>Major, minor and optional further parts separated by dots; 0.0 when the device reports none.</summary>
    private static Version ParseSystemVersion()
    {
        string? text = IosDevice.systemVersion;
        if (text != null && !text.Contains('.')) text += ".0";
        return text != null && Version.TryParse(text, out Version? version) ? version : new Version(0, 0);
    }

    [DllImport(DLL_NAME)]
    private static extern int GetTrackingAuthorizationStatusExtern();

    [DllImport(DLL_NAME)]
    private static extern void RequestTrackingAuthorizationExtern(TrackingAuthorizationReply reply);
}
