namespace Game;

/// <summary>Start-up work done once per run before the first scene loads.</summary>
public static class Preloading
{
    public static void BeforeSceneLoad()
    {
        // Called with nothing at hand: the runtime is the one starting up on this thread.
        Engine.Core.Runtime runtime = Engine.Core.Runtime.Current;
        Engine.Animation.Tweens.Init();
        Services.Set(new PlayerProfile(runtime));
        Services.Set(new GameRuntimeOptions());
        var settings = new GameSettings(runtime);
        Services.Set(settings);
        if (runtime.HasStore) settings.Apply();
        // Not awaited: the first scene loads while analytics initializes.
        _ = VModules.Analytics.AnalyticsModule.Initialize(null);
    }
}
