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

    private const float ButtonSize = 100f;
    private const float MenuButtonHeight = 106f;
    private const float MenuButtonStep = 126f;

    public static PauseMenu Build(GameSimulation simulation)
    {
        SettingsPanel settings = SettingsScreen.Build();
        const int count = 4;
        var menuSize = new Vector2(640f, -OverlayUi.BelowHeading + (count - 1) * MenuButtonStep + MenuButtonHeight + 60f);
        RectTransform card = OverlayUi.Create("Pause Menu", OverlayUi.SortingOrder, menuSize, "PAUSED", out SceneObject menu);

        // The controller stays active while its menu comes and goes.
        Canvas canvas = UiFactory.CreateCanvas("Pause", 10);
        PauseMenu pause = canvas.SceneObject.AddComponent<PauseMenu>();
        pause.Link(simulation, menu, settings);

        (string Name, string Caption, Action Action)[] buttons = new (string, string, Action)[count]
        {
            (ResumeButton, "RESUME", pause.Resume),
            (SettingsButton, "SETTINGS", pause.OpenSettings),
            (LeaveButton, "LEAVE MATCH", pause.LeaveMatch),
            (QuitButton, "QUIT", pause.Quit),
        };
        var top = new Vector2(0.5f, 1f);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Pinned by their top edges.
            Vector2 position = new(0f, OverlayUi.BelowHeading - i * MenuButtonStep);
            var size = new Vector2(520f, MenuButtonHeight);
            Button button = i == 0
                ? FrontEndUi.LargeButton(card, buttons[i].Name, buttons[i].Caption, buttons[i].Action, top, position, size)
                : FrontEndUi.SecondaryButton(card, buttons[i].Name, buttons[i].Caption, buttons[i].Action, top, position, size);
            if (buttons[i].Name == QuitButton) FrontEndUi.Caption(button).Color = UiStyle.Danger;
        }

        RectTransform safeArea = UiFactory.CreateRect("Safe Area", canvas.RectTransform);
        safeArea.Stretch();
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();
        PauseButtonIcon(safeArea, pause);
        return pause;
    }

    /// <summary>A round button with the two bars everybody reads as pause.</summary>
    private static void PauseButtonIcon(RectTransform parent, PauseMenu pause)
    {
        Button button = FrontEndUi.SecondaryButton(parent, PauseButton, "", pause.Pause, new Vector2(0.5f, 1f), new Vector2(0f, -48f - ButtonSize * 0.5f),
            new Vector2(ButtonSize, ButtonSize));
        foreach (float x in new[] { -14f, 14f })
        {
            Image bar = UiFactory.CreatePanel(button.RectTransform, "Bar", UiStyle.Accent);
            bar.RaycastTarget = false;
            bar.SliceScale = 0.3f;
            FrontEndUi.Pin(bar.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(16f, 46f));
        }
    }
}
