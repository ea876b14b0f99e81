/*
 * Holds popup event names as constants, each with a value identical to its identifier.
 */
namespace VModules.UserConsent;

/// <summary>The consent tracker's event names.</summary>
public static class AnalyticsEvents_UserConsent
{
    public const string POPUP_SCREEN_SHOWN = "POPUP_SCREEN_SHOWN";
    public const string POPUP_SCREEN_CLICKED = "POPUP_SCREEN_CLICKED";
}
