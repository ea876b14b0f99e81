/*
 * Converts event dictionaries to Firebase parameters and passes them to the kit, or holds them
 * while the dependency check runs. Initialize stores the kit and starts the check without waiting;
 * TrackEvent then picks its path from the check's result, and CheckDependenciesAsync sends what
 * was held. The enabled flag, the result and the kit are static and shared between instances,
 * while the held events belong to one instance. An event tracked before Initialize is dropped with
 * a warning.
 */
using System.Globalization;
using Engine.Core;
using VModules.Analytics.Kits;
using VModules.Analytics.Kits.Firebase;

namespace VModules.Analytics;

/// <summary>
/// Sends events to Firebase Analytics once its dependency check succeeds; events tracked before that are kept and
/// sent in order, and after a failed check every event is dropped.
/// </summary>
public sealed class FirebaseAdapter
{
    /// <summary>
    /// Accepts a sign, a decimal point, an exponent, surrounding spaces and comma separators.
    /// </summary>
    private const NumberStyles NumberText = NumberStyles.Float | NumberStyles.AllowThousands;

    private static bool m_isEnabled;
    /// <summary>
    /// Null until a check has finished, then true or false; TrackEvent holds events only while it
    /// is null.
    /// </summary>
    private static bool? m_hasDependenciesOk;
    private static FirebaseAnalyticsKit? m_kit;

    /// <summary>
    /// Handed out as the shared result for null or empty data, so nothing may be added to it.
    /// </summary>
    private readonly List<FirebaseParameter> m_firebaseEmptyList = new();
    private readonly List<FirebaseEventCache> m_eventsToTrack = new();

    internal static FirebaseAnalyticsKit? Kit => m_kit;

    public void Initialize(AnalyticsModuleSettings settings)
    {
        m_isEnabled = settings.isFirebaseEnabled;
        if (!m_isEnabled)
        {
            AnalyticsDebug.Log("Skipping Firebase Initialization");
            return;
        }
        AnalyticsDebug.Log("Initialize Firebase");
        var kit = new FirebaseAnalyticsKit();
        kit.Configure(settings.firebaseAppId, settings.firebaseApiSecret, KitConfig.From(settings, settings.firebaseBaseUrl, "firebase"));
        // Must be stored before the check starts: the check compares its kit with this field and
        // would ignore its own result if it finished first.
        m_kit = kit;
        _ = CheckDependenciesAsync(kit);
    }

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventData)
    {
        if (!m_isEnabled)
        {
            AnalyticsDebug.LogWarning("Trying to log events to Firebase, but Firebase is disabled! :: Event: " + eventName);
            return;
        }
        switch (m_hasDependenciesOk)
        {
            case null:
                // Converted now rather than when sent, so later changes to the caller's dictionary
                // do not reach the held event.
                m_eventsToTrack.Add(new FirebaseEventCache(eventName, ConvertEventData_Firebase(eventData)));
                break;
            case true:
                TrackEvent(eventName, ConvertEventData_Firebase(eventData));
                break;
        }
    }

    /// <summary>One parameter per entry, spaces in names as "_"; values that read as numbers become doubles.</summary>
    public IReadOnlyList<FirebaseParameter> ConvertEventData_Firebase(Dictionary<string, object?>? eventData)
    {
        if (eventData == null || eventData.Count == 0) return m_firebaseEmptyList;
        var parameters = new List<FirebaseParameter>(eventData.Count);
        foreach ((string key, object? value) in eventData)
        {
            string name = key.Replace(" ", "_");
            ValidateFirebaseParamName(name);
            if (value == null)
            {
                parameters.Add(new FirebaseParameter(name, AnalyticsValues.STRING_NULL_VALUE));
                continue;
            }
            string text = AnalyticsValues.ToText(value);
            // The text "1,234" becomes the double 1234 and "gold" stays text. The invariant
            // culture keeps this the same under every device locale.
            parameters.Add(double.TryParse(text, NumberText, CultureInfo.InvariantCulture, out double number)
                ? new FirebaseParameter(name, number)
                : new FirebaseParameter(name, text));
        }
        return parameters;
    }

    public static void TrackEvent(string eventName, IReadOnlyList<FirebaseParameter> parameters) => m_kit?.LogEvent(eventName, parameters);

    public static void ValidateFirebaseParamName(string paramName)
    {
    }

    internal static void ResetForTests()
    {
        m_isEnabled = false;
        m_hasDependenciesOk = null;
        m_kit = null;
    }

    // Started on the main thread, so the check's continuation comes back to it.
    private async Task CheckDependenciesAsync(FirebaseAnalyticsKit kit)
    {
        FirebaseDependencyStatus status = await kit.CheckAndFixDependenciesAsync();
        // A later Initialize or a reset may have replaced the kit during the wait; the outdated
        // result must not overwrite the current state.
        if (kit != m_kit) return;
        if (status != FirebaseDependencyStatus.Available)
        {
            Runtime.Current.Logger.Error("Could not resolve all Firebase dependencies: " + status);
            m_hasDependenciesOk = false;
            return;
        }
        AnalyticsDebug.Log("Firebase dependencies OK");
        // Nothing is awaited between here and the Clear, so no new event from the main thread can
        // get ahead of the held ones.
        m_hasDependenciesOk = true;
        foreach (FirebaseEventCache cached in m_eventsToTrack) TrackEvent(cached.eventName, cached.parameters);
        m_eventsToTrack.Clear();
    }
}
