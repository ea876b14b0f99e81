using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of its own size), an anchored position (pivot relative
/// to the anchor point) and a size delta (size beyond the anchors' span). The rectangle and the local
/// position follow from these and are recomputed whenever they, the parent's rectangle or the parent
/// itself change; a changed rectangle passes the change on to the child rectangles.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Rect m_rect = new(-50f, -50f, 100f, 100f);
    private Vector2 m_layoutPosition;
    private Transform? m_layoutParent;
    private bool m_writingPosition;
    private bool m_drivenByCanvas;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set { if (m_anchorMin != value) { m_anchorMin = value; Recalculate(); } }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set { if (m_anchorMax != value) { m_anchorMax = value; Recalculate(); } }
    }

    /// <summary>The point of the rectangle, as a fraction of its size, that the anchored position places.</summary>
    public Vector2 Pivot
    {
        get => m_pivot;
        set { if (m_pivot != value) { m_pivot = value; Recalculate(); } }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units. Animations drive it.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set { if (m_anchoredPosition != value) { m_anchoredPosition = value; Recalculate(); } }
    }

    /// <summary>The size beyond the span between the anchors (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set { if (m_sizeDelta != value) { m_sizeDelta = value; Recalculate(); } }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            Vector2 change = value - OffsetMin;
            if (change == Vector2.Zero) return;
            m_sizeDelta -= change;
            m_anchoredPosition += change * (Vector2.One - m_pivot);
            Recalculate();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            if (change == Vector2.Zero) return;
            m_sizeDelta += change;
            m_anchoredPosition += change * m_pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in this transform's own space: the pivot is at the origin.</summary>
    public Rect Rect => m_rect;

    /// <summary>Whether the scene object is active; a settable property so animations can drive it.</summary>
    public bool IsActive
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>Anchors and pivot in one call, e.g. to pin an element to a corner of its parent.</summary>
    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_pivot = pivot;
        Recalculate();
    }

    /// <summary>Fills the parent's rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float right = 0f, float bottom = 0f, float top = 0f)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_anchoredPosition = new Vector2(left, bottom) + m_sizeDelta * m_pivot;
        Recalculate();
    }

    /// <summary>
    /// Bottom-left, top-left, top-right, bottom-right corners in world space (screen pixels under a root
    /// canvas). <paramref name="corners"/> needs room for four.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Matrix world = LocalToWorld;
        Rect r = m_rect;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), world);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), world);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), world);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), world);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space (screen pixels under a root canvas).</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        Vector2 min = new(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        Vector2 max = new(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether a world point (screen pixels under a root canvas) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        Vector3 local = Vector3.Transform(new Vector3(worldPoint, 0f), WorldToLocal);
        return m_rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Runs the layout groups on this element and below it now, then the group that places this element.</summary>
    public void RebuildLayout()
    {
        LayoutGroup.RebuildTree(this);
        if (Parent is RectTransform parent && parent.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Rebuild();
    }

    /// <summary>Used by a root canvas: the rectangle is the screen in canvas units, whatever the parent is.</summary>
    internal void DriveAsRootCanvas(Vector2 screenSize, float scale)
    {
        m_drivenByCanvas = true;
        m_anchorMin = m_anchorMax = m_pivot = new Vector2(0.5f, 0.5f);
        m_anchoredPosition = screenSize * 0.5f;
        m_sizeDelta = screenSize / scale;
        var localScale = new Vector3(scale, scale, 1f);
        if (LocalScale != localScale) LocalScale = localScale;
        Recalculate();
    }

    internal void ReleaseFromCanvas()
    {
        if (!m_drivenByCanvas) return;
        m_drivenByCanvas = false;
        Recalculate();
    }

    protected override void OnTransformChanged()
    {
        if (m_writingPosition) return;
        if (Parent != m_layoutParent)
        {
            m_layoutParent = Parent;
            Recalculate();
            return;
        }
        // Someone wrote the local position directly: keep it by moving the anchored position.
        Vector3 local = LocalPosition;
        var position = new Vector2(local.X, local.Y);
        if (position == m_layoutPosition) return;
        m_anchoredPosition += position - m_layoutPosition;
        m_layoutPosition = position;
    }

    private void Recalculate()
    {
        m_layoutParent = Parent;
        Vector2 size;
        Vector2 position;
        if (!m_drivenByCanvas && Parent is RectTransform parent)
        {
            Rect parentRect = parent.m_rect;
            Vector2 anchorMin = parentRect.Min + parentRect.Size * m_anchorMin;
            Vector2 anchorMax = parentRect.Min + parentRect.Size * m_anchorMax;
            size = anchorMax - anchorMin + m_sizeDelta;
            position = anchorMin + (anchorMax - anchorMin) * m_pivot + m_anchoredPosition;
        }
        else
        {
            size = m_sizeDelta;
            position = m_anchoredPosition;
        }

        if (position != m_layoutPosition || new Vector2(LocalPosition.X, LocalPosition.Y) != position)
        {
            m_layoutPosition = position;
            m_writingPosition = true;
            try
            {
                LocalPosition = new Vector3(position, LocalPosition.Z);
            }
            finally
            {
                m_writingPosition = false;
            }
        }

        var rect = new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        if (rect == m_rect) return;
        m_rect = rect;
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child) child.Recalculate();
        }
    }
}
