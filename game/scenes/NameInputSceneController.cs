using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// Asks for the player's name: the ready button works while the room service is connected and the trimmed
/// name has at least three characters; the name is then stored, sent to the service, and the player welcomed.
/// </summary>
[SceneName("NameInputScene"), SceneStartUp]
public sealed class NameInputSceneController : SceneController<NameInputSceneController, NameInputSceneSettings>
{
    public const int MinNameLength = 3;

    public const string TooShortText = "At least 3 characters";
    public const string ConnectingText = "Connecting to the lobby...";

    private InputField? m_inputField;
    private Button? m_button;
    private Label? m_hint;
    private Label? m_count;
    private int m_countShown = -1;

    /// <summary>Authored: the name field, the ready button, the line that says why the button is off and the count of characters.</summary>
    public void Link(InputField inputField, Button button, Label? hint = null, Label? count = null)
    {
        m_inputField = inputField;
        m_button = button;
        m_hint = hint;
        m_count = count;
    }

    public void OnReady()
    {
        CheckInteractable();
        if (m_inputField == null || m_button == null || !m_button.Interactable) return;
        string name = m_inputField.Text.Trim();
        Services.Get<PlayerProfile>()!.Name = name;
        NetworkManager.Registered.SetPlayerName(name);
        Scenes.SwitchTo<WelcomeSceneController, WelcomeSceneSettings>(new WelcomeSceneSettings(name));
    }

    protected override void Start()
    {
        if (m_inputField == null) return;
        m_inputField.Text = Services.Get<PlayerProfile>()?.Name ?? "";
        m_inputField.ValueChanged += OnNameChanged;
        m_inputField.EndEdit += OnEndEdit;
        CheckInteractable();
        // The player can type at once.
        Runtime.Subsystem<EventSystem>().SetFocus(m_inputField);
        m_inputField.Select(0, m_inputField.Text.Length);
    }

    /// <summary>The connection comes and goes on its own: the button and its reason follow it.</summary>
    protected override void Update() => CheckInteractable();

    protected override void OnDestroy()
    {
        if (m_inputField == null) return;
        m_inputField.ValueChanged -= OnNameChanged;
        m_inputField.EndEdit -= OnEndEdit;
    }

    private void OnNameChanged(string text) => CheckInteractable();

    /// <summary>Enter in the field is the ready action too; merely leaving the field is not.</summary>
    private void OnEndEdit(string text)
    {
        if (Runtime.Input.WasKeyPressed(Key.Enter)) OnReady();
    }

    private void CheckInteractable()
    {
        if (m_inputField == null || m_button == null) return;
        bool connected = NetworkManager.Registered.IsConnected();
        bool longEnough = m_inputField.Text.Trim().Length >= MinNameLength;
        m_button.Interactable = connected && longEnough;
        if (m_hint != null) m_hint.Text = !longEnough ? TooShortText : !connected ? ConnectingText : "";
        if (m_count == null || m_countShown == m_inputField.Text.Length) return;
        m_countShown = m_inputField.Text.Length;
        m_count.Text = $"{m_countShown}/{m_inputField.CharacterLimit}";
        // At the limit the count stands out: that is why typing stops.
        m_count.Color = m_countShown >= m_inputField.CharacterLimit ? UiStyle.Accent : UiStyle.TextMuted;
    }
}
