using Engine.Core;

namespace Engine.Animation;

/// <summary>The tween facility of the current runtime.</summary>
public static class Tweens
{
    /// <summary>Initializes the facility; without settings, with all its defaults.</summary>
    public static TweenSystem Init(TweenSettings? settings = null) =>
        Runtime.Current.Subsystem<TweenSystem>().Init(settings ?? TweenSettings.Default);

    /// <summary>A tween from 0 to 1 over <paramref name="duration"/> seconds of game time, calling <paramref name="onUpdate"/> every frame.</summary>
    public static Tween To(float duration, Action<float> onUpdate) =>
        Runtime.Current.Subsystem<TweenSystem>().To(duration, onUpdate);
}
