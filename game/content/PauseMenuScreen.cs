using Engine.Core;
using Engine.UI;
using VModules.SafeArea;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>The match's pause: the pause button at the top, between the health bars, and the menu it opens over the held match.</summary>
public static class PauseMenuScreen
{
    public const string PauseButton = "Pause Button";
    public const string ResumeButton = "Resume Button";
    public const string SettingsButton = "Settings Button";
    public const string LeaveButton = "Leave Match Button";
    public const string QuitButton = "Quit Button";

    /// <summary>The pause button's canvas: over the match's interface.</summary>
    private const int ButtonSortingOrder = 10;
    /// <summary>The pause button's side; it sits under the middle of the front health bars.</summary>
    public const float ButtonSize = 100f;
    /// <summary>From the top of the safe area: below the health bars (48 from the top, 70 high) and a gap.</summary>
    private const float ButtonTop = 148f;
    private const float MenuButtonHeight = 106f;
    private const float MenuButtonStep = 126f;

    public static PauseMenu Build(GameSimulation simulation)
    {
        // The controller and its button stay while the menu comes and goes.
        Canvas canvas = UiFactory.CreateCanvas("Pause", ButtonSortingOrder);
        PauseMenu pause = canvas.SceneObject.AddComponent<PauseMenu>();
        (string Name, string Caption, Action Action)[] buttons =
        [
            (ResumeButton, "RESUME", pause.Resume),
            (SettingsButton, "SETTINGS", pause.OpenSettings),
            (LeaveButton, "LEAVE MATCH", pause.LeaveMatch),
            (QuitButton, "QUIT", pause.Quit),
        ];
        var menuSize = new Vector2(640f, -OverlayUi.BelowHeading + (buttons.Length - 1) * MenuButtonStep + MenuButtonHeight + 60f);
        RectTransform card = OverlayUi.Create("Pause Menu", OverlayUi.SortingOrder, menuSize, "PAUSED", out SceneObject menu);
        pause.Link(simulation, menu, SettingsScreen.Build());

        var top = new Vector2(0.5f, 1f);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Pinned by their top edges.
            Vector2 position = new(0f, OverlayUi.BelowHeading - i * MenuButtonStep);
            var size = new Vector2(520f, MenuButtonHeight);
            Button button = i == 0
                ? FrontEndUi.LargeButton(card, buttons[i].Name, buttons[i].Caption, buttons[i].Action, top, position, size)
                : FrontEndUi.SecondaryButton(card, buttons[i].Name, buttons[i].Caption, buttons[i].Action, top, position, size);
            if (i == 0) button.SceneObject.AddComponent<PrimaryButton>();
            if (buttons[i].Name == QuitButton) FrontEndUi.Caption(button).Color = UiStyle.Danger;
        }

        RectTransform safeArea = UiFactory.CreateRect("Safe Area", canvas.RectTransform);
        safeArea.Stretch();
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();
        PauseButtonIcon(safeArea, pause);
        return pause;
    }

    /// <summary>A square button with the two bars everybody reads as pause.</summary>
    private static void PauseButtonIcon(RectTransform parent, PauseMenu pause)
    {
        // Under the middle of the health bars' row, which on a narrow window the bars fill.
        Button button = FrontEndUi.SecondaryButton(parent, PauseButton, "", pause.Pause, new Vector2(0.5f, 1f), new Vector2(0f, -ButtonTop), new Vector2(ButtonSize, ButtonSize));
        foreach (float x in new[] { -14f, 14f })
        {
            Image bar = UiFactory.CreatePanel(button.RectTransform, "Bar", UiStyle.Accent);
            bar.RaycastTarget = false;
            bar.SliceScale = 0.3f;
            FrontEndUi.Pin(bar.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(16f, 46f));
        }
    }
}
