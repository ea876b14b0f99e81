using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using VModules.SafeArea;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The interface pieces the front-end screens share: their canvas, headings, buttons, cards and the network manager with its connecting badge.</summary>
public static class FrontEndUi
{
    public const string ReadyButton = "Ready Button";
    public const string NetworkManagerName = "Network Manager";

    public const float HeadingSize = 56f;
    public const float LargeButtonSize = 40f;

    /// <summary>Room kept free at the screen's sides by lines that span it.</summary>
    public const float SideMargin = 48f;

    public static readonly Color Gold = new(0xF6, 0xD7, 0x8B);
    public static readonly Color Shade = new(0x0B, 0x09, 0x10, 0xC8);

    /// <summary>What every front-end scene starts with: the stage, the network manager, and an object with the scene's controller.</summary>
    public static TController BeginScene<TController>(string name, bool withPuppets) where TController : Behaviour, new()
    {
        FrontEndStage.Build(withPuppets);
        AddNetworkManager();
        return new SceneObject(name).AddComponent<TController>();
    }

    /// <summary>A screen's canvas; what the screen places goes into its safe area, clear of notches and rounded corners.</summary>
    public static RectTransform CreateScreen(string name, int sortingOrder = 0)
    {
        RectTransform safeArea = UiFactory.CreateRect("Safe Area", UiFactory.CreateCanvas(name, sortingOrder).RectTransform);
        safeArea.Stretch();
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();
        return safeArea;
    }

    /// <summary>A rect pinned at an anchor of its parent with its pivot at that anchor.</summary>
    public static RectTransform Pin(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A label of one line placed at an anchor of its parent.</summary>
    public static Label Text(RectTransform parent, string name, string text, float size, bool bold, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Label label = UiFactory.CreateLabel(parent, text, size, bold, alignment, name);
        label.Color = color;
        Pin(label.RectTransform, anchor, position, box);
        return label;
    }

    /// <summary>
    /// Makes a centred label span its parent's width less <see cref="SideMargin"/> on each side, at the height it was
    /// pinned, and draw smaller when its line would not fit: a title or a name stays whole on a narrow window.
    /// </summary>
    public static Label FitWidth(Label label)
    {
        RectTransform rect = label.RectTransform;
        rect.AnchorMin = new Vector2(0f, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(1f, rect.AnchorMax.Y);
        rect.Pivot = new Vector2(0.5f, rect.Pivot.Y);
        rect.SizeDelta = new Vector2(-2f * SideMargin, rect.SizeDelta.Y);
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A dark rounded card with a thin light rim and a soft drop shadow.</summary>
    public static Image Card(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image shadow = UiFactory.CreatePanel(parent, name + " Shadow", new Color(0, 0, 0, 110));
        Pin(shadow.RectTransform, anchor, position + new Vector2(0f, -10f), size + new Vector2(24f, 24f));
        Image rim = UiFactory.CreatePanel(parent, name + " Rim", UiStyle.Outline);
        Pin(rim.RectTransform, anchor, position, size + new Vector2(4f, 4f));
        Image card = UiFactory.CreatePanel(parent, name, new Color(UiStyle.Panel, 0.94f));
        Pin(card.RectTransform, anchor, position, size);
        return card;
    }

    /// <summary>An accent button with a bold caption of the given size; a ready button is its screen's primary button.</summary>
    public static Button LargeButton(RectTransform parent, string name, string caption, Action onClick, Vector2 anchor, Vector2 position, Vector2 size,
        float captionSize = LargeButtonSize)
    {
        Button button = UiFactory.CreateButton(parent, caption, onClick, name);
        Pin(button.RectTransform, anchor, position, size);
        Caption(button).FontSize = captionSize;
        if (name == ReadyButton) button.SceneObject.AddComponent<PrimaryButton>();
        return button;
    }

    /// <summary>A quieter button: a raised panel with an accent caption.</summary>
    public static Button SecondaryButton(RectTransform parent, string name, string caption, Action onClick, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Button button = LargeButton(parent, name, caption, onClick, anchor, position, size, UiStyle.BodySize);
        ((Image)button.TargetGraphic!).Color = UiStyle.PanelRaised;
        Caption(button).Color = UiStyle.Accent;
        return button;
    }

    public static Label Caption(Button button) => button.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>
    /// The network manager's object, kept across scenes: every screen that may open first brings one, and
    /// copies after the first remove themselves. Its badge shows while the room service is not connected.
    /// </summary>
    public static void AddNetworkManager()
    {
        var root = new SceneObject(NetworkManagerName);
        root.AddComponent<DontDestroy>();
        NetworkManager manager = root.AddComponent<NetworkManager>();

        // Above every screen, but it never takes the pointer.
        Canvas canvas = UiFactory.CreateCanvas("Connecting Visual", UiStyle.PopupSortingOrder - 1);
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        canvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        RectTransform safeArea = UiFactory.CreateRect("Safe Area", canvas.RectTransform);
        safeArea.Stretch();
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();
        Image badge = UiFactory.CreatePanel(safeArea, "Badge", new Color(UiStyle.PanelRaised, 0.95f));
        badge.RectTransform.SizeDelta = new Vector2(380f, 84f);
        badge.SceneObject.AddComponent<CanvasGroup>();
        badge.SceneObject.AddComponent<ConnectingBadge>();
        Image dot = UiFactory.CreateImage(badge.RectTransform, "Signal", UiStyle.Danger);
        dot.Sprite = UiSprites.Circle;
        Pin(dot.RectTransform, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(22f, 22f));
        Text(badge.RectTransform, "Connecting", "Connecting", UiStyle.BodySize, true, UiStyle.Text, new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(300f, 60f), TextAnchor.MiddleLeft)
            .SceneObject.AddComponent<ConnectingAnimation>();
        canvas.SceneObject.SetActive(false);
        manager.ConnectingVisual = canvas.SceneObject;
    }
}
