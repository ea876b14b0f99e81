using Engine.UI;

namespace VModules.UserConsent;

/// <summary>The popup of the consent templates: each of its buttons closes it with its own answer.</summary>
public sealed class UserConsentPopup : AUserConsentPopup
{
    internal Button? m_acceptButton;
    internal Button? m_denyButton;
    internal Button? m_cancelButton;

    protected override void Awake()
    {
        base.Awake();
        Listen(m_acceptButton, EConsent.ACCEPT);
        Listen(m_denyButton, EConsent.DENY);
        Listen(m_cancelButton, EConsent.CANCEL);
    }

    private void Listen(Button? button, EConsent answer)
    {
        // A second press in the frames before the popup goes is ignored.
        if (button != null) button.Clicked += () => { if (!IsClosed) Close(answer); };
    }
}
