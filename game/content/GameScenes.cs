using Engine.Core;

namespace Game;

/// <summary>The game's scenes, registered with the engine in build-index order.</summary>
public static class GameScenes
{
    public static void Register(SceneSystem scenes)
    {
        scenes.Register("LoginScene", StartupScene.Build);
        scenes.Register("LevelDefault", MatchScene.Build);
    }
}
