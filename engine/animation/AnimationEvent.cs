namespace Engine.Animation;

/// <summary>
/// A call made when a clip's time passes <paramref name="Time"/>. Clips are shared by every copy of a template,
/// so the callback is handed the player that raised it and finds its own components through it.
/// </summary>
public sealed record AnimationEvent(float Time, string Name, Action<AnimationPlayer> Callback);
