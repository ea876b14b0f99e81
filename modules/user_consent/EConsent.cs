namespace VModules.UserConsent;

/// <summary>The answer a consent popup was closed with.</summary>
public enum EConsent
{
    DENY = 0,
    ACCEPT = 1,
    CANCEL = 2,
}
