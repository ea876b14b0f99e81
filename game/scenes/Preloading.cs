namespace Game;

/// <summary>Start-up work done once per run before the first scene loads.</summary>
public static class Preloading
{
    public static void BeforeSceneLoad()
    {
        Engine.Animation.Tweens.Init();
        Services.Set(new PlayerProfile());
        Services.Set(new GameRuntimeOptions());
        // Not awaited: the first scene loads while analytics initializes.
        _ = VModules.Analytics.AnalyticsModule.Initialize(null);
    }
}
