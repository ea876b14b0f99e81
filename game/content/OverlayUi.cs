using Engine.Core;
using Engine.UI;
using VModules.SafeArea;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Screens laid over the others: a dimmed backdrop that takes every pointer, and a card with a heading in the safe area.</summary>
public static class OverlayUi
{
    /// <summary>Over the match and the front end, under the popups.</summary>
    public const int SortingOrder = UiStyle.PopupSortingOrder - 100;

    public const string QuitButton = "Quit Button";
    public const string StayButton = "Stay Button";

    private const float HeadingHeight = 160f;

    /// <summary>A hidden overlay with its card; returns the card. The canvas is the card's object's root.</summary>
    public static RectTransform Create(string name, int sortingOrder, Vector2 cardSize, string heading, out SceneObject root)
    {
        Canvas canvas = UiFactory.CreateCanvas(name, sortingOrder);
        UiFactory.CreateImage(canvas.RectTransform, "Dim", new Color(FrontEndUi.Shade, 0.7f)).RectTransform.Stretch();
        RectTransform safeArea = UiFactory.CreateRect("Safe Area", canvas.RectTransform);
        safeArea.Stretch();
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();
        RectTransform card = FrontEndUi.Card(safeArea, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize).RectTransform;
        FrontEndUi.Text(card, "Heading", heading, FrontEndUi.HeadingSize, true, FrontEndUi.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -50f),
            new Vector2(cardSize.X - 2f * UiStyle.Padding, 80f));
        root = canvas.SceneObject;
        root.SetActive(false);
        return card;
    }

    /// <summary>Where the first thing under the heading goes, from the card's top.</summary>
    public static float BelowHeading => -HeadingHeight;

    /// <summary>Asks before the game quits; Escape or STAY answers no.</summary>
    public static Overlay QuitQuestion()
    {
        var size = new Vector2(760f, 400f);
        RectTransform card = Create("Quit Question", SortingOrder, size, "QUIT PUPPET DUEL?", out SceneObject root);
        Overlay overlay = root.AddComponent<Overlay>();
        var bottom = new Vector2(0.5f, 0f);
        var button = new Vector2(320f, 110f);
        FrontEndUi.SecondaryButton(card, StayButton, "STAY", overlay.Close, bottom, new Vector2(-175f, 90f), button);
        FrontEndUi.LargeButton(card, QuitButton, "QUIT", () => overlay.Runtime.RequestQuit(), bottom, new Vector2(175f, 90f), button)
            .SceneObject.AddComponent<PrimaryButton>();
        return overlay;
    }
}
