using Engine.Core;
using Engine.UI;

namespace VModules.UserConsent;

/// <summary>
/// One question the player answers: the answer is stored under the area's key (1 yes, 0 no; a missing key reads
/// as the area's default), and a popup can ask for it, reporting its display and the button pressed.
/// </summary>
public abstract class AConsentArea
{
    protected readonly UserConsentSettings settings;
    protected readonly UserConsentTracker m_tracker;
    protected readonly AUserConsentPopup m_popup;
    private bool? m_cachedConsent;

    protected AConsentArea(UserConsentSettings settings, AUserConsentPopup popup)
    {
        this.settings = settings;
        m_tracker = settings.tracker;
        m_popup = popup;
    }

    public event Action? onOpen;

    public event Action? onClose;

    public abstract string analyticsName { get; }

    public abstract string logName { get; }

    public abstract string playerPrefsKey { get; }

    public abstract bool defaultConsent { get; }

    /// <summary>The stored answer; only a stored 1 reads as yes. Writing stores it; the store writes it to disk at its next save.</summary>
    public bool consent
    {
        get
        {
            m_cachedConsent ??= Runtime.Current.Store.GetInt(playerPrefsKey, defaultConsent ? 1 : 0) == 1;
            return m_cachedConsent.Value;
        }
        set
        {
            Runtime.Current.Store.SetInt(playerPrefsKey, value ? 1 : 0);
            m_cachedConsent = value;
        }
    }

    public void ResetConsent() => consent = defaultConsent;

    /// <summary>Shows the popup, waits for its answer, stores it (a cancel stores nothing) and removes the popup.</summary>
    public virtual async Task ShowPopupAsync()
    {
        (AUserConsentPopup popup, Canvas canvas) = CreatePopup();
        await popup.WaitUntilClosed();
        EConsent answer = popup.consent;
        if (answer != EConsent.CANCEL) consent = answer == EConsent.ACCEPT;
        UserConsentDebug.Log(string.Format("{0} button pressed: {1}", logName, answer));
        m_tracker.OnPopupButtonPressed(analyticsName, answer.ToString().ToLowerInvariant());
        canvas.SceneObject.Destroy();
        onClose?.Invoke();
    }

    public (AUserConsentPopup popup, Canvas canvas) CreatePopup()
    {
        UserConsentDebug.Log(logName + " shown");
        m_tracker.OnPopupShown(analyticsName);
        onOpen?.Invoke();
        Canvas canvas = SceneObject.Instantiate(settings.canvas);
        canvas.SceneObject.Name = "User Consent Canvas";
        AUserConsentPopup popup = SceneObject.Instantiate(m_popup, canvas.Transform);
        return (popup, canvas);
    }
}
