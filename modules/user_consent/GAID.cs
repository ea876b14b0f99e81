/*
 * Turns the platform's callback-style identifier request into an awaitable string, in which
 * INVALID stands for an error, disabled tracking or an unusable identifier.
 */
namespace VModules.UserConsent;

/// <summary>The Android advertising identifier, asked of the platform.</summary>
public sealed class GAID : AAdvertisingIdentifier
{
    private readonly Func<AdvertisingIdentifierCallback, bool> m_request;

    public GAID()
        : this(AdvertisingIdPlatform.RequestAdvertisingIdentifierAsync)
    {
    }

    /// <summary>A provider asking another platform layer.</summary>
    internal GAID(Func<AdvertisingIdentifierCallback, bool> request) => m_request = request;

    public override bool isTrackingAllowed => true;

    public override Task RequestTrackingAuthorizationAsync() => Task.CompletedTask;

    public override async Task<string> GetInternal()
    {
        // Continuations run asynchronously, so the awaiting code does not run inside the
        // platform's callback.
        var result = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnReply(string? identifier, bool trackingEnabled, string? error)
        {
            bool failed = !string.IsNullOrEmpty(error);
            if (failed) UserConsentDebug.LogError("Error while getting Advertising Identifier:\n" + error);
            // A repeated reply is ignored here, where SetResult would throw.
            result.TrySetResult(failed || !trackingEnabled || !IsValid(identifier) ? INVALID : identifier!);
        }
        // When the request is refused, the reply is made here; otherwise the await could wait
        // forever.
        if (!m_request(OnReply)) OnReply(INVALID, false, null);
        return await result.Task;
    }
}
