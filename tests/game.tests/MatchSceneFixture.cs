namespace Game.Tests;

/// <summary>A headless game with the real scenes registered, fresh services and scene manager, ready to load "LevelDefault".</summary>
internal sealed class MatchSceneFixture : IDisposable
{
    public MatchSceneFixture()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        Services.Set(new GameRuntimeOptions());
        GameScenes.Register(Game.Runtime.Scenes);
    }

    public HeadlessRun Game { get; } = new HeadlessRun().WithStore();

    public void Dispose()
    {
        Scenes.ResetForTests();
        Services.ResetForTests();
        Game.Dispose();
    }
}
