using Engine.Rendering;
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Places the active children of its element one after another along an axis, inside a padding, with
/// spacing between them; children marked to be ignored, and inactive ones, take no room. It can size
/// the children (to their preferred size, or stretched to fill) and fit its own length to the content.
/// Layout runs before every event dispatch and every drawn frame, and at once on
/// <see cref="RectTransform.RebuildLayout"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> m_children = new();
    private readonly List<Vector2> m_sizes = new();

    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Set each child's width to its preferred width (or the full width with <see cref="ChildForceExpandWidth"/>).</summary>
    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Grow or shrink this element along the axis to hold exactly its content and padding.</summary>
    public bool FitContent { get; set; }

    private protected abstract int MainAxis { get; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The layout group on '{Name}' needs a RectTransform.");

    /// <summary>Lays out the children now.</summary>
    public void Rebuild()
    {
        RectTransform own = RectTransform;
        int main = MainAxis;
        int cross = 1 - main;
        CollectChildren();
        Vector2 inner = own.Rect.Size - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);

        m_sizes.Clear();
        float total = 0f;
        foreach (RectTransform child in m_children)
        {
            Vector2 size = child.Rect.Size;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!Controls(axis)) continue;
                size = With(size, axis, axis == cross && Expands(axis) ? Get(inner, axis) : Preferred(child, axis));
            }
            m_sizes.Add(size);
            total += Get(size, main);
        }
        if (m_children.Count > 1) total += Spacing * (m_children.Count - 1);

        float extra = Get(inner, main) - total;
        if (Controls(main) && Expands(main) && extra > 0f && m_children.Count > 0)
        {
            for (int i = 0; i < m_sizes.Count; i++) m_sizes[i] = With(m_sizes[i], main, Get(m_sizes[i], main) + extra / m_children.Count);
            total = Get(inner, main);
        }
        if (FitContent)
        {
            float wanted = total + PaddingTotal(main);
            own.SizeDelta = With(own.SizeDelta, main, Get(own.SizeDelta, main) + wanted - Get(own.Rect.Size, main));
            inner = With(inner, main, total);
        }

        Vector2 align = AlignmentFactors(ChildAlignment);
        float position = PaddingStart(main) + (Get(inner, main) - total) * Get(align, main);
        for (int i = 0; i < m_children.Count; i++)
        {
            Vector2 size = m_sizes[i];
            float across = PaddingStart(cross) + (Get(inner, cross) - Get(size, cross)) * Get(align, cross);
            Place(m_children[i], With(With(Vector2.Zero, main, position), cross, across), size);
            position += Get(size, main) + Spacing;
        }
    }

    /// <summary>The length along an axis that holds the content and padding.</summary>
    internal float ContentSize(int axis)
    {
        CollectChildren();
        float size = 0f;
        foreach (RectTransform child in m_children)
        {
            float childSize = Controls(axis) ? Preferred(child, axis) : Get(child.Rect.Size, axis);
            size = axis == MainAxis ? size + childSize : MathF.Max(size, childSize);
        }
        if (axis == MainAxis && m_children.Count > 1) size += Spacing * (m_children.Count - 1);
        return size + PaddingTotal(axis);
    }

    /// <summary>The size an element asks for along an axis: its layout element's, its group's content, its text, else its current size.</summary>
    internal static float Preferred(RectTransform element, int axis)
    {
        SceneObject obj = element.SceneObject;
        for (int i = 0; i < obj.BehaviourCount; i++)
        {
            Behaviour b = obj.GetBehaviourAt(i);
            if (!b.Enabled || b.IsDestroyed) continue;
            switch (b)
            {
                case LayoutElement e when (axis == 0 ? e.PreferredWidth : e.PreferredHeight) >= 0f:
                    return axis == 0 ? e.PreferredWidth : e.PreferredHeight;
                case LayoutGroup g:
                    return g.ContentSize(axis);
                case Label label:
                    return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
            }
        }
        return Get(element.Rect.Size, axis);
    }

    /// <summary>Runs every group on <paramref name="root"/> and below it, parents before children.</summary>
    internal static void RebuildTree(RectTransform root)
    {
        SceneObject obj = root.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        for (int i = 0; i < obj.BehaviourCount; i++)
        {
            if (obj.GetBehaviourAt(i) is LayoutGroup { Enabled: true, IsDestroyed: false } group) group.Rebuild();
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) is RectTransform child) RebuildTree(child);
        }
    }

    private void CollectChildren()
    {
        m_children.Clear();
        Transform own = Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            if (own.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            m_children.Add(child);
        }
    }

    /// <summary>Pins the child to the top-left corner and gives it its offset from there (x right, y down) and size.</summary>
    private static void Place(RectTransform child, Vector2 offset, Vector2 size)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = size;
        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(offset.X + size.X * pivot.X, -(offset.Y + size.Y * (1f - pivot.Y)));
    }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    private float PaddingTotal(int axis) => axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;

    /// <summary>Where in the free space the children go: x from the left, y from the top, in [0, 1].</summary>
    private static Vector2 AlignmentFactors(TextAnchor alignment)
    {
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        return new Vector2(column * 0.5f, row * 0.5f);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
