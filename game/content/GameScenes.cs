using Engine.Core;

namespace Game;

/// <summary>The game's scenes, registered with the engine in build-index order.</summary>
public static class GameScenes
{
    public static void Register(SceneSystem scenes)
    {
        scenes.Register("LoginScene", LoginScene.Build);
        scenes.Register("NameInputScene", NameInputScene.Build);
        scenes.Register("WelcomeScene", WelcomeScene.Build);
        scenes.Register("LobbyScene", LobbyScene.Build);
        scenes.Register("LevelDefault", MatchScene.Build);
    }
}
