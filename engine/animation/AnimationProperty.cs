using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Animation;

/// <summary>
/// A float a clip can drive on a scene object. The engine's own targets are here; a module adds its own by
/// making one (for example the alpha of its canvas group). A setter should skip an object that lacks what it sets.
/// </summary>
public sealed class AnimationProperty(string name, Action<SceneObject, float> setter)
{
    public static readonly AnimationProperty LocalPositionX = new("localPosition.x", static (o, v) => o.Transform.LocalPosition = With(o.Transform.LocalPosition, 0, v));
    public static readonly AnimationProperty LocalPositionY = new("localPosition.y", static (o, v) => o.Transform.LocalPosition = With(o.Transform.LocalPosition, 1, v));
    public static readonly AnimationProperty LocalPositionZ = new("localPosition.z", static (o, v) => o.Transform.LocalPosition = With(o.Transform.LocalPosition, 2, v));
    public static readonly AnimationProperty LocalScaleX = new("localScale.x", static (o, v) => o.Transform.LocalScale = With(o.Transform.LocalScale, 0, v));
    public static readonly AnimationProperty LocalScaleY = new("localScale.y", static (o, v) => o.Transform.LocalScale = With(o.Transform.LocalScale, 1, v));
    public static readonly AnimationProperty LocalScaleZ = new("localScale.z", static (o, v) => o.Transform.LocalScale = With(o.Transform.LocalScale, 2, v));

    /// <summary>The 2D angle in degrees; the rotations about x and y are kept.</summary>
    public static readonly AnimationProperty LocalEulerZ = new("localEulerAngles.z", static (o, v) => o.Transform.LocalEulerAngles = With(o.Transform.LocalEulerAngles, 2, v));

    /// <summary>Active while the value is above 0.5.</summary>
    public static readonly AnimationProperty Active = new("active", static (o, v) => o.SetActive(v > 0.5f));

    public string Name { get; } = name;

    public Action<SceneObject, float> Setter { get; } = setter;

    public override string ToString() => Name;

    private static Vector3 With(Vector3 vector, int axis, float value)
    {
        switch (axis)
        {
            case 0: vector.X = value; break;
            case 1: vector.Y = value; break;
            default: vector.Z = value; break;
        }
        return vector;
    }
}
