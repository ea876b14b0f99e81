using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The name input screen: a card on the stage with the name field and a ready button that stays off until the name will do.</summary>
public static class NameInputScene
{
    public const string NameField = "Name Field";
    public const string NameHint = "Name Hint";
    public const string NameCount = "Name Count";

    /// <summary>Long enough for any nick-name, short enough for a lobby line and the welcome sign.</summary>
    public const int MaxNameLength = 16;

    public static void Build(Scene scene)
    {
        NameInputSceneController controller = FrontEndUi.BeginScene<NameInputSceneController>("Name Input", withPuppets: false);
        controller.SceneObject.AddComponent(new BackKey(BackKey.ToLogin));

        RectTransform screen = FrontEndUi.CreateScreen("Name Input Screen");
        var centre = new Vector2(0.5f, 0.5f);
        RectTransform card = FrontEndUi.Card(screen, "Card", centre, new Vector2(0f, -30f), new Vector2(900f, 600f)).RectTransform;
        var top = new Vector2(0.5f, 1f);
        FrontEndUi.Text(card, "Heading", "WHAT'S YOUR NAME?", FrontEndUi.HeadingSize, true, FrontEndUi.Gold, top, new Vector2(0f, -92f), new Vector2(820f, 80f));
        Label body = FrontEndUi.Text(card, "Explanation", "The players you meet in the lobby will see it on your line. Three characters or more.",
            UiStyle.BodySize, false, UiStyle.TextMuted, top, new Vector2(0f, -190f), new Vector2(720f, 90f));
        body.Wrap = true;

        InputField field = UiFactory.CreateInputField(card, "Type your name", MaxNameLength, NameField);
        FrontEndUi.Pin(field.RectTransform, top, new Vector2(0f, -292f), new Vector2(720f, 96f));
        foreach (Label label in field.GetComponentsInChildren<Label>()) label.FontSize = 36f;

        // Under the field: why READY is off, and how much of the name's room is used.
        Label why = FrontEndUi.Text(card, NameHint, "", UiStyle.SmallSize, false, UiStyle.TextMuted, top, new Vector2(0f, -398f), new Vector2(720f, 30f), TextAnchor.MiddleLeft);
        Label count = FrontEndUi.Text(card, NameCount, "", UiStyle.SmallSize, false, UiStyle.TextMuted, top, new Vector2(0f, -398f), new Vector2(720f, 30f), TextAnchor.MiddleRight);

        Button ready = FrontEndUi.LargeButton(card, FrontEndUi.ReadyButton, "READY", controller.OnReady, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(720f, 110f));
        controller.Link(field, ready, why, count);
    }
}
