namespace Game;

/// <summary>Start-up work done once per run before the first scene loads.</summary>
public static class Preloading
{
    public static void BeforeSceneLoad()
    {
        Engine.Animation.Tweens.Init();
        Services.Set(new PlayerProfile());
        Services.Set(new GameRuntimeOptions());
        var settings = new GameSettings();
        Services.Set(settings);
        Engine.Core.Runtime runtime = Engine.Core.Runtime.Current;
        if (runtime.HasStore) settings.Apply(runtime);
        // Not awaited: the first scene loads while analytics initializes.
        _ = VModules.Analytics.AnalyticsModule.Initialize(null);
    }
}
