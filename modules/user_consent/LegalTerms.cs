namespace VModules.UserConsent;

/// <summary>Acceptance of the terms of service and the privacy policy, asked until accepted.</summary>
public sealed class LegalTerms : AConsentArea
{
    /// <summary>The version of the legal text: the 1 in "TOS_AND_PP_1_ACCEPTED".</summary>
    public const string LEGAL_TEXT_VERSION = "1";

    public LegalTerms(UserConsentSettings settings, AUserConsentPopup popup)
        : base(settings, popup)
    {
    }

    public override string analyticsName => "consent";

    public override string logName => "Legal Terms";

    public override string playerPrefsKey => "TOS_AND_PP_" + LEGAL_TEXT_VERSION + "_ACCEPTED";

    public override bool defaultConsent => false;

    /// <summary>Shows nothing once the terms are accepted.</summary>
    public override Task ShowPopupAsync() => consent ? Task.CompletedTask : base.ShowPopupAsync();
}
