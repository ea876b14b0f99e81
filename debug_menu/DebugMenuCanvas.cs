using Engine.UI;
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace UDM;

/// <summary>
/// Builds the debug menu's overlay: a canvas above the game's screens with a dimming background, and
/// inside the device's safe area the "DEBUG" button in the top-left corner with the panel below it.
/// </summary>
public static class DebugMenuCanvas
{
    /// <summary>Above every game screen, below popups.</summary>
    public const int SortingOrder = UiStyle.PopupSortingOrder - 100;

    private const float Margin = 16f;
    private const float PanelWidth = 760f;
    private static readonly Vector2 s_buttonSize = new(190f, DebugMenuTemplates.RowHeight);

    public static DebugMenuController Create(IReadOnlyList<Func<ADebugMenu>> menuTable)
    {
        Canvas canvas = UiFactory.CreateCanvas("Debug Menu", SortingOrder);
        Image background = UiFactory.CreateImage(canvas.RectTransform, "Background", new Color(0, 0, 0, 150));
        background.RectTransform.Stretch();

        RectTransform safeArea = UiFactory.CreateRect("Safe Area", canvas.RectTransform);
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();

        Button button = UiFactory.CreateButton(safeArea, "DEBUG", name: "Debug Button");
        PinTopLeft(button.RectTransform, new Vector2(Margin, -Margin), s_buttonSize);

        RectTransform panel = UiFactory.CreateRect("Panel", safeArea);
        PinTopLeft(panel, new Vector2(Margin, -(Margin * 2f + s_buttonSize.Y)), new Vector2(PanelWidth, 0f));

        DebugMenuController controller = canvas.SceneObject.AddComponent(
            new DebugMenuController(panel, DebugMenuTemplates.Build(), button.RectTransform, background.RectTransform, menuTable));
        button.Clicked += controller.OnDebugButtonPressed;
        return controller;
    }

    private static void PinTopLeft(RectTransform rect, Vector2 position, Vector2 size)
    {
        var topLeft = new Vector2(0f, 1f);
        rect.SetAnchors(topLeft, topLeft, topLeft);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }
}
