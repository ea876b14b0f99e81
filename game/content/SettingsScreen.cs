/*
 * Builds the settings panel from a table: Build sizes the card by the table's length, lays out a
 * row per entry and lets the entry's builder add its control. Level, Switch and DifficultyLevel
 * tie a control to the panel's settings in both directions: a change by the player is written at
 * once, and a callback handed to AddRow copies the setting back into the control. The player name
 * goes another way, its field and hint being passed to LinkName.
 */
using Engine.Core;
using Engine.UI;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The settings panel: one row per setting, a title on the left and its control on the right, and DONE.
/// A new setting is a property of <see cref="GameSettings"/> and one line in <see cref="s_rows"/>.
/// </summary>
public static class SettingsScreen
{
    public const string DoneButton = "Done Button";
    public const string NameField = "Player Name Field";

    private const float Width = 960f;
    private const float RowHeight = 104f;
    /// <summary>
    /// The two columns, 380 + 460 = 840, and the padding make up a row, which has to fit within
    /// Width.
    /// </summary>
    private const float TitleWidth = 380f;
    private const float ControlWidth = 460f;
    private const float FooterHeight = 210f;

    /// <summary>
    /// Runs once per row, after the row's title has been made; PlayerName relies on that order.
    /// </summary>
    private delegate void RowBuilder(RectTransform row, SettingsPanel panel);

    /// <summary>
    /// Rows appear from top to bottom in this order, and a title serves both as the shown text and
    /// as the row object's name.
    /// </summary>
    private static readonly (string Title, RowBuilder Build)[] s_rows =
    [
        ("Master volume", (row, panel) => Level(row, panel, static s => s.MasterVolume, static (s, v) => s.MasterVolume = v)),
        ("Effects volume", (row, panel) => Level(row, panel, static s => s.EffectsVolume, static (s, v) => s.EffectsVolume = v)),
        ("Mute", (row, panel) => Switch(row, panel, static s => s.Mute, static (s, v) => s.Mute = v)),
        ("Full screen", (row, panel) => Switch(row, panel, static s => s.FullScreen, static (s, v) => s.FullScreen = v)),
        ("Difficulty", DifficultyLevel),
        ("Player name", PlayerName),
    ];

    /// <summary>The panel, hidden, in the scene being built.</summary>
    public static SettingsPanel Build()
    {
        // BelowHeading is an offset down from the card's top, hence negated to count as height.
        // Six rows add 6 * 104 = 624 and the footer 210.
        var size = new Vector2(Width, -OverlayUi.BelowHeading + s_rows.Length * RowHeight + FooterHeight);
        RectTransform card = OverlayUi.Create("Settings", OverlayUi.SortingOrder + 10, size, "SETTINGS", out SceneObject root);
        Overlay overlay = root.AddComponent<Overlay>();
        // Has to exist before the loop below, since the row builders read panel.Settings while
        // they run.
        SettingsPanel panel = root.AddComponent<SettingsPanel>();
        panel.Link(overlay);

        var top = new Vector2(0.5f, 1f);
        for (int i = 0; i < s_rows.Length; i++)
        {
            // Pinned by its top edge.
            RectTransform row = FrontEndUi.Pin(UiFactory.CreateRect(s_rows[i].Title, card), top, new Vector2(0f, OverlayUi.BelowHeading - i * RowHeight), new Vector2(TitleWidth + ControlWidth + UiStyle.Padding, RowHeight));
            FrontEndUi.Text(row, "Title", s_rows[i].Title, UiStyle.BodySize, true, UiStyle.Text, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(TitleWidth, 50f),
                TextAnchor.MiddleLeft);
            s_rows[i].Build(row, panel);
        }
        FrontEndUi.LargeButton(card, DoneButton, "DONE", panel.Close, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 110f))
            .SceneObject.AddComponent<PrimaryButton>();
        return panel;
    }

    /// <summary>Centres a control in the right-hand part of its row.</summary>
    private static void Control(RectTransform control, float width)
    {
        // Anchored to the row's right edge but pivoted at its own centre, then moved left by 460 /
        // 2 = 230: a control of whatever width sits in the middle of its column.
        control.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f));
        control.SizeDelta = new Vector2(width, UiStyle.ControlHeight);
        control.AnchoredPosition = new Vector2(-ControlWidth * 0.5f, 0f);
    }

    /// <summary>
    /// Both lambdas go through panel.Settings when called instead of holding on to the object, so
    /// they follow the panel if it changes its settings instance.
    /// </summary>
    private static void Level(RectTransform row, SettingsPanel panel, Func<GameSettings, float> get, Action<GameSettings, float> set)
    {
        Slider slider = UiFactory.CreateSlider(row, 0f, 1f, get(panel.Settings), "Slider");
        // The handle reaches past the track's ends by its radius.
        Control(slider.RectTransform, ControlWidth - 44f);
        slider.ValueChanged += v => set(panel.Settings, v);
        // Set without notifying, or a refresh would raise ValueChanged and write the value back to
        // the settings.
        panel.AddRow(() => slider.SetValueWithoutNotify(get(panel.Settings)));
    }

    private static void Switch(RectTransform row, SettingsPanel panel, Func<GameSettings, bool> get, Action<GameSettings, bool> set)
    {
        Toggle toggle = UiFactory.CreateToggle(row, "", get(panel.Settings), "Toggle");
        Control(toggle.RectTransform, ControlWidth);
        toggle.ValueChanged += v => set(panel.Settings, v);
        panel.AddRow(() => toggle.SetIsOnWithoutNotify(get(panel.Settings)));
    }

    private static void DifficultyLevel(RectTransform row, SettingsPanel panel)
    {
        // The option index is cast straight to Difficulty and back, so the enum's values must run
        // 0, 1, 2 without gaps for names and values to match.
        Dropdown levels = UiFactory.CreateDropdown(row, Enum.GetNames<Difficulty>().Select(n => n.ToUpperInvariant()), "Difficulty Dropdown");
        Control(levels.RectTransform, ControlWidth);
        levels.SetValueWithoutNotify((int)panel.Settings.Difficulty);
        levels.ValueChanged += v => panel.Settings.Difficulty = (Difficulty)v;
        panel.AddRow(() => levels.SetValueWithoutNotify((int)panel.Settings.Difficulty));
    }

    private static void PlayerName(RectTransform row, SettingsPanel panel)
    {
        // The title moves up to make room for what a name needs.
        ((RectTransform)row.Find("Title")!).AnchoredPosition = new Vector2(0f, 16f);
        Label hint = FrontEndUi.Text(row, "Hint", $"{NameInputSceneController.MinNameLength} to {NameInputScene.MaxNameLength} characters", UiStyle.SmallSize, false,
            UiStyle.TextMuted, new Vector2(0f, 0.5f), new Vector2(0f, -22f), new Vector2(TitleWidth, 34f), TextAnchor.MiddleLeft);
        InputField field = UiFactory.CreateInputField(row, "Type your name", NameInputScene.MaxNameLength, NameField);
        Control(field.RectTransform, ControlWidth);
        // No change handler or AddRow here: reading, checking and storing the name is left to the
        // panel.
        panel.LinkName(field, hint);
    }
}
