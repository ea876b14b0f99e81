namespace VModules.UserConsent;

/// <summary>The provider for platforms without an advertising identifier.</summary>
public sealed class UnsupportedAdId : AAdvertisingIdentifier
{
    public override bool isTrackingAllowed => false;

    public override Task RequestTrackingAuthorizationAsync() => Task.CompletedTask;

    public override Task<string> GetInternal() => Task.FromResult(INVALID);
}
