/*
 * Builds in code the objects that UserConsentSettings.Load keeps as templates and
 * AConsentArea.CreatePopup copies for each showing. BuildCanvas makes the backdrop under which the
 * popup copy is placed. Both popup builders pass their texts to BuildPopup, which lays out the
 * panel and stores each button in the UserConsentPopup field for its answer. The popup's Awake
 * subscribes to those fields, so a button not stored in one would close nothing.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace VModules.UserConsent;

/// <summary>The consent templates, in the game's style: a canvas that dims the screen, and the two popups as centred panels.</summary>
internal static class UserConsentTemplates
{
    private static readonly Vector2 s_popupSize = new(1100f, 460f);
    private static readonly Vector2 s_buttonSize = new(300f, UiStyle.ControlHeight);

    public static Canvas BuildCanvas()
    {
        SceneObject root = SceneObject.CreateTemplate("User Consent Canvas", new RectTransform());
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = UiStyle.PopupSortingOrder;
        // The dim backdrop also keeps presses away from the screen below.
        Image backdrop = UiFactory.CreateImage(root.Transform, "Backdrop", new Color(UiStyle.Backdrop, 0.8f));
        backdrop.RectTransform.Stretch();
        return canvas;
    }

    /// <summary>
    /// Without a cancel caption, either button gives an answer that AConsentArea stores.
    /// </summary>
    public static AUserConsentPopup BuildLegalTermsPopup() => BuildPopup("Legal Terms Popup", "Terms of Service and Privacy Policy",
        "Before you play, please read and accept our Terms of Service and Privacy Policy.",
        accept: "Accept", deny: "Decline", cancel: null);

    /// <summary>
    /// "Not now" closes with CANCEL, which stores nothing and leaves the earlier answer or the
    /// default in force.
    /// </summary>
    public static AUserConsentPopup BuildPersonalizedAdsPopup() => BuildPopup("Personalized Ads Popup", "Personalized ads",
        "May we use your advertising identifier to show you ads that suit you? You can change this later.",
        accept: "Allow", deny: "Don't allow", cancel: "Not now");

    private static UserConsentPopup BuildPopup(string name, string title, string body, string accept, string deny, string? cancel)
    {
        var rect = new RectTransform();
        SceneObject root = SceneObject.CreateTemplate(name, rect);
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = s_popupSize;
        UserConsentPopup popup = root.AddComponent<UserConsentPopup>();

        Image panel = UiFactory.CreatePanel(rect);
        panel.RectTransform.Stretch();

        Label heading = UiFactory.CreateLabel(panel.RectTransform, title, UiStyle.TitleSize * 0.7f, bold: true, TextAnchor.MiddleCenter, "Title");
        heading.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        // The anchors span the panel's top edge, so the negative width insets the heading by one
        // padding on each side, while the height is a plain 100.
        heading.RectTransform.SizeDelta = new Vector2(-2f * UiStyle.Padding, 100f);
        heading.RectTransform.AnchoredPosition = new Vector2(0f, -UiStyle.Padding);

        Label text = UiFactory.CreateLabel(panel.RectTransform, body, UiStyle.BodySize, alignment: TextAnchor.MiddleCenter, name: "Body");
        text.Wrap = true;
        text.Color = UiStyle.TextMuted;
        // The last two insets keep the text clear of the button row and of the 100-unit heading,
        // counting one padding outside each and one between it and the text.
        text.RectTransform.Stretch(2f * UiStyle.Padding, 2f * UiStyle.Padding, UiStyle.ControlHeight + 2f * UiStyle.Padding, 100f + 2f * UiStyle.Padding);

        (string caption, EConsent answer)[] buttons = cancel == null
            ? [(deny, EConsent.DENY), (accept, EConsent.ACCEPT)]
            : [(cancel, EConsent.CANCEL), (deny, EConsent.DENY), (accept, EConsent.ACCEPT)];
        for (int i = 0; i < buttons.Length; i++)
        {
            Button button = UiFactory.CreateButton(panel.RectTransform, buttons[i].caption, name: buttons[i].caption);
            var place = (RectTransform)button.Transform;
            place.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            place.SizeDelta = s_buttonSize;
            // Centres the row: the factor before the pitch is -0.5 and 0.5 for two buttons, and
            // -1, 0 and 1 for three. The pitch is a button's width plus two spacings, so
            // neighbours stand two spacings apart.
            place.AnchoredPosition = new Vector2((i - (buttons.Length - 1) * 0.5f) * (s_buttonSize.X + UiStyle.Spacing * 2f), UiStyle.Padding);
            if (buttons[i].answer != EConsent.ACCEPT) Quiet(button);
            // The field chosen here decides which answer a press gives; only CANCEL reaches the
            // default case.
            switch (buttons[i].answer)
            {
                case EConsent.ACCEPT: popup.m_acceptButton = button; break;
                case EConsent.DENY: popup.m_denyButton = button; break;
                default: popup.m_cancelButton = button; break;
            }
        }
        return popup;
    }

    /// <summary>Only the accepting button carries the accent; the others sit back.</summary>
    private static void Quiet(Button button)
    {
        // Either the graphic or the label may be missing; its colour is then skipped.
        if (button.TargetGraphic != null) button.TargetGraphic.Color = UiStyle.PanelRaised;
        Label? caption = button.GetComponentInChildren<Label>(includeInactive: true);
        if (caption != null) caption.Color = UiStyle.Text;
    }
}
