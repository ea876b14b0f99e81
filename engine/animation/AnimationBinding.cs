namespace Engine.Animation;

/// <summary>
/// A curve of a clip driving one property of one object under the player: <paramref name="Path"/> names the
/// children to walk down from the player's object, separated by '/'; an empty path is the player's object.
/// </summary>
public sealed record AnimationBinding(string Path, AnimationProperty Property, AnimationCurve Curve)
{
    internal string[] PathSegments { get; } = Path.Length == 0 ? [] : Path.Split('/');
}
