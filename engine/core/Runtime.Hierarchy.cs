/*
 * Keeps parent links, scene root lists and the activity of behaviours in step as objects move, and
 * builds copies of trees. Instantiate clones the tree while filling a map from originals to
 * copies, redirects references through that map, then places the copy under a parent or in a
 * scene. Waking is suspended throughout, so Awake runs on a finished, positioned copy.
 */
using Microsoft.Xna.Framework;

namespace Engine.Core;

// The scene tree: moving objects between parents and scenes, and copying trees from templates.
public sealed partial class Runtime
{
    internal void Reparent(SceneObject obj, Transform? parent)
    {
        // Taken before the move; only a difference from the state afterwards disables or wakes
        // behaviours, so a move between active parents triggers neither.
        bool wasActive = obj.IsLive && obj.ActiveInHierarchy;
        // Parentless objects are the ones held in a root list, so this test must run before
        // AttachTo changes the parent.
        if (obj.Transform.Parent == null) obj.Scene?.Roots.Remove(obj);
        obj.Transform.AttachTo(parent);

        if (parent == null)
        {
            if (!obj.IsTemplate && !obj.IsDestroyed) AddToScene(obj, obj.Scene ?? Scenes.SceneForNewObjects);
        }
        else
        {
            SetSceneOfTree(obj, parent.SceneObject.Scene, parent.SceneObject.IsTemplate);
        }

        bool isActive = obj.IsLive && obj.ActiveInHierarchy;
        if (wasActive && !isActive) Deactivate(obj);
        else if (!wasActive && isActive) OnActiveInHierarchyChanged(obj, true);
    }

    internal void MoveToScene(SceneObject root, Scene scene)
    {
        root.Scene?.Roots.Remove(root);
        SetSceneOfTree(root, scene, template: false);
        scene.Roots.Add(root);
    }

    private static void SetSceneOfTree(SceneObject obj, Scene? scene, bool template)
    {
        obj.Scene = scene;
        obj.IsTemplate = template;
        foreach (Transform child in obj.Transform.Children) SetSceneOfTree(child.SceneObject, scene, template);
    }

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed '{original.Name}'.");
        using (SuspendWake())
        {
            // Keys compare by reference, so two originals that are equal by value keep separate
            // copies.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            SceneObject copy = CopyTree(original, map);
            // Remap can add copied data objects to the map, so the loop walks a snapshot.
            foreach ((object from, object to) in map.ToArray()) ReferenceRemapper.Remap(from, to, map);

            if (parent != null)
            {
                Reparent(copy, parent);
            }
            else
            {
                MoveToScene(copy, Scenes.SceneForNewObjects);
                // MoveToScene wakes nothing, so the copy is queued here; the other branch queues
                // it through OnActiveInHierarchyChanged.
                if (copy.ActiveInHierarchy) m_pendingWake.Add(copy);
            }
            if (position is Vector3 p) copy.Transform.Position = p;
            if (rotation is Quaternion r) copy.Transform.Rotation = r;
            return copy;
        }
    }

    private SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        Transform transform = original.Transform.CloneDetached();
        SceneObject copy = SceneObject.CreateCopy(original.Name, transform, this);
        copy.Layer = original.Layer;
        if (!original.ActiveSelf) copy.SetActive(false);
        map[original] = copy;
        map[original.Transform] = transform;
        foreach (Behaviour b in original.Behaviours)
        {
            if (b.IsDestroyed) continue;
            Behaviour clone = b.CloneUnattached();
            map[b] = clone;
            clone.Attach(copy);
            copy.Behaviours.Add(clone);
        }
        foreach (Transform child in original.Transform.Children)
        {
            SceneObject childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.AttachTo(transform);
        }
        return copy;
    }

    /// <summary>The behaviour of <paramref name="copyRoot"/> that stands where <paramref name="original"/> stands under <paramref name="originalRoot"/>.</summary>
    internal static Behaviour Counterpart(Behaviour original, SceneObject originalRoot, SceneObject copyRoot)
    {
        var path = new Stack<int>();
        // A behaviour on child 0 of the root's child 2 pushes 0, then 2; popping gives 2, then 0,
        // the way down from the copy's root. The original must lie under originalRoot, or the walk
        // runs past the top.
        for (Transform t = original.Transform; t != originalRoot.Transform; t = t.Parent!) path.Push(t.SiblingIndex);
        Transform target = copyRoot.Transform;
        while (path.Count > 0) target = target.GetChild(path.Pop());
        int index = original.SceneObject.Behaviours.IndexOf(original);
        return target.SceneObject.Behaviours[index];
    }
}
