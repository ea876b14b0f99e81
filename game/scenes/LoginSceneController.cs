namespace Game;

/// <summary>The first screen: its ready action asks for a name once, then greets the player by the stored one.</summary>
[SceneName("LoginScene"), SceneStartUp]
public sealed class LoginSceneController : SceneController<LoginSceneController, LoginSceneSettings>
{
    public void OnReady()
    {
        string name = Services.Get<PlayerProfile>()?.Name ?? "";
        if (string.IsNullOrWhiteSpace(name)) Scenes.SwitchTo<NameInputSceneController, NameInputSceneSettings>(new NameInputSceneSettings());
        else Scenes.SwitchTo<WelcomeSceneController, WelcomeSceneSettings>(new WelcomeSceneSettings(name));
    }
}
