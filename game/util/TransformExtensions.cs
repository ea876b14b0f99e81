using Engine.Core;
using Microsoft.Xna.Framework;

namespace Game;

public static class TransformExtensions
{
    /// <summary>Destroys every direct child's object at the end of the frame.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>Destroys every direct child's object now, last child first.</summary>
    public static void DestroyChildrenImmediate(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--) transform.GetChild(i).SceneObject.DestroyImmediate();
    }

    /// <summary>Sorts the T components of the object and its descendants (inactive too) and gives the owner of the i-th the sibling index i.</summary>
    public static void ReorderChildren<T>(this SceneObject sceneObject, IComparer<T> comparer) where T : Behaviour
    {
        T[] components = sceneObject.GetComponentsInChildren<T>(includeInactive: true).ToArray();
        Array.Sort(components, comparer);
        for (int i = 0; i < components.Length; i++) components[i].Transform.SiblingIndex = i;
    }

    public static void ReorderChildren<T>(this Transform transform, IComparer<T> comparer) where T : Behaviour =>
        transform.SceneObject.ReorderChildren(comparer);

    /// <summary>Looks at the point turning only about the local vertical axis.</summary>
    public static void LookAtY(this Transform transform, Vector3 point)
    {
        Vector3 before = transform.LocalEulerAngles;
        transform.LookAt(point);
        transform.LocalEulerAngles = new Vector3(before.X, transform.LocalEulerAngles.Y, before.Z);
    }

    /// <summary>Looks at the point with the world x and y angles clamped to ±limit degrees; a negative limit leaves that axis free.</summary>
    public static void LookAtWithLimits(this Transform transform, Vector3 point, float xLimits = -1f, float yLimits = -1f)
    {
        transform.LookAt(point);
        Vector3 euler = transform.EulerAngles;
        float x = euler.X;
        float y = euler.Y;
        while (x > 180f) x -= 360f;
        while (y > 180f) y -= 360f;
        if (xLimits >= 0f) x = Math.Clamp(x, -xLimits, xLimits);
        if (yLimits >= 0f) y = Math.Clamp(y, -yLimits, yLimits);
        transform.EulerAngles = new Vector3(x, y, euler.Z);
    }
}
