using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// The settings over whichever screen opened it. Each row shows its setting when the panel opens and changes
/// it at once; the name is taken when typing ends or the panel closes, and only by the name input's rules.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private readonly List<Action> m_refreshes = new();
    private Overlay? m_overlay;
    private InputField? m_nameField;
    private Label? m_nameHint;

    public bool IsOpen => m_overlay is { IsOpen: true };

    /// <summary>The settings the rows change; made afresh when start-up registered none (they all live in the store).</summary>
    public GameSettings Settings => Services.Get<GameSettings>() ?? new GameSettings(Runtime);

    /// <summary>Authored: the overlay that shows and hides the panel.</summary>
    public void Link(Overlay overlay)
    {
        m_overlay = overlay;
        overlay.Opening += Refresh;
        overlay.Closed += () =>
        {
            TakeName();
            Runtime.Logger.Info($"Settings: {Settings}");
        };
    }

    /// <summary>Authored: how a row shows the current value of its setting.</summary>
    public void AddRow(Action refresh) => m_refreshes.Add(refresh);

    /// <summary>Authored: the name field and the line under its title that says what a name needs.</summary>
    public void LinkName(InputField field, Label hint)
    {
        m_nameField = field;
        m_nameHint = hint;
        field.ValueChanged += ShowNameHint;
        field.EndEdit += _ => TakeName();
        AddRow(() =>
        {
            field.SetTextWithoutNotify(Settings.PlayerName);
            ShowNameHint(field.Text);
        });
    }

    public void Open() => m_overlay?.Open();

    public void Close() => m_overlay?.Close();

    private void Refresh()
    {
        foreach (Action refresh in m_refreshes) refresh();
    }

    private void TakeName()
    {
        if (m_nameField == null) return;
        // The field shows what was kept: the trimmed new name, or the old one when the new one breaks the rules.
        Settings.TrySetPlayerName(m_nameField.Text);
        m_nameField.SetTextWithoutNotify(Settings.PlayerName);
        ShowNameHint(m_nameField.Text);
    }

    private void ShowNameHint(string text)
    {
        if (m_nameHint != null) m_nameHint.Color = GameSettings.IsValidName(text) ? UiStyle.TextMuted : UiStyle.Danger;
    }
}
