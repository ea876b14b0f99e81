using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>Greets the player by name and goes on to the lobby after three seconds of real time, or at once on the ready action.</summary>
[SceneName("WelcomeScene")]
public sealed class WelcomeSceneController : SceneController<WelcomeSceneController, WelcomeSceneSettings>
{
    public const float WaitSeconds = 3f;

    private Label? m_playerName;

    /// <summary>Authored: the greeting label.</summary>
    public void Link(Label playerName) => m_playerName = playerName;

    public void OnReady()
    {
        // A ready action during the wait cancels the automatic step.
        StopAllRoutines();
        Scenes.SwitchTo<LobbySceneController, LobbySceneSettings>(new LobbySceneSettings());
    }

    protected override void Start() => StartRoutine(Greet());

    private IEnumerator Greet()
    {
        if (m_playerName != null) m_playerName.Text = string.Format("{0}!", settings.PlayerName);
        yield return new WaitForSecondsRealtime(WaitSeconds);
        OnReady();
    }
}
