using Engine.Core;

namespace Engine.Animation;

/// <summary>How the tween facility of a runtime behaves; a fresh record holds the defaults.</summary>
public sealed record TweenSettings
{
    public static TweenSettings Default { get; } = new();

    /// <summary>
    /// Reuse the objects of ended tweens for new ones instead of allocating. A handle must then not be used once
    /// its tween has completed or been killed: it may already stand for a later tween.
    /// </summary>
    public bool Recycle { get; init; }

    /// <summary>An exception in a tween's callback kills that tween and is logged; without it the exception leaves the tween pass.</summary>
    public bool SafeMode { get; init; } = true;

    /// <summary>The least level of the facility's own log lines that is written; errors are always written.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;
}
