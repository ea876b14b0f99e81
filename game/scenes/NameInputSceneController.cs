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

    private InputField? m_inputField;
    private Button? m_button;

    /// <summary>Authored: the name field and the ready button.</summary>
    public void Link(InputField inputField, Button button)
    {
        m_inputField = inputField;
        m_button = button;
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
    }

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
        m_button.Interactable = NetworkManager.Registered.IsConnected() && m_inputField.Text.Trim().Length >= MinNameLength;
    }
}
