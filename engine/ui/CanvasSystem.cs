using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// The enabled canvases of one runtime. Before events are dispatched and before the frame is drawn it
/// lays the canvases out and flattens their graphics into draw order (canvas sorting order, then
/// hierarchy) with canvas-group alpha, raycast blocking and mask clipping resolved; drawing and
/// ray-casting both read that one list. Registered once as an overlay source of the render system.
/// </summary>
internal sealed class CanvasSystem : ISubsystem<CanvasSystem>
{
    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_drawOrder = new();
    private readonly List<GraphicEntry> m_entries = new();
    private readonly Dictionary<Canvas, int> m_registration = new();
    private int m_nextRegistration;

    private CanvasSystem(Runtime runtime)
    {
        runtime.Device.ScreenChanged += RefreshRoots;
        runtime.Subsystem<RenderSystem>().AddOverlaySource(Draw);
    }

    public static CanvasSystem Create(Runtime runtime) => new(runtime);

    /// <summary>The graphics of the last <see cref="Gather"/>, first drawn first.</summary>
    public IReadOnlyList<GraphicEntry> Entries => m_entries;

    public void Add(Canvas canvas)
    {
        if (m_registration.ContainsKey(canvas)) return;
        m_registration[canvas] = m_nextRegistration++;
        m_canvases.Add(canvas);
    }

    public void Remove(Canvas canvas)
    {
        if (!m_registration.Remove(canvas)) return;
        m_canvases.Remove(canvas);
    }

    /// <summary>Lays out every canvas and flattens its graphics into draw order.</summary>
    public void Gather()
    {
        RefreshRoots();
        m_drawOrder.Clear();
        foreach (Canvas canvas in m_canvases)
        {
            if (canvas.IsRootCanvas) LayoutGroup.RebuildTree(canvas.RectTransform);
            if (canvas.DrawsSeparately) InsertByOrder(canvas);
        }

        m_entries.Clear();
        foreach (Canvas canvas in m_drawOrder)
        {
            VisitState state = canvas.IsRootCanvas ? VisitState.Initial(canvas.EffectiveSortingOrder) : Inherited(canvas);
            Visit(canvas.Transform, state, isCanvasRoot: true);
        }
    }

    /// <summary>The topmost raycast target under a screen point whose blocking is not switched off above it.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            GraphicEntry entry = m_entries[i];
            if (!entry.BlocksRaycasts || !entry.Graphic.RaycastTarget) continue;
            if (entry.HasClip && !entry.Clip.Contains(screenPoint)) continue;
            if (entry.Graphic.SceneObject.IsDestroyed || !entry.Graphic.Enabled) continue;
            if (entry.Graphic.RectTransform.ContainsWorldPoint(screenPoint)) return entry.Graphic;
        }
        return null;
    }

    private void Draw(DrawList list)
    {
        Gather();
        foreach (GraphicEntry entry in m_entries) entry.Graphic.Emit(list.Overlay, entry);
    }

    private void RefreshRoots()
    {
        foreach (Canvas canvas in m_canvases) canvas.RefreshRootLayout();
    }

    /// <summary>Stable insertion by sorting order, then by the order the canvases were enabled.</summary>
    private void InsertByOrder(Canvas canvas)
    {
        int order = canvas.EffectiveSortingOrder;
        int registration = m_registration[canvas];
        int at = m_drawOrder.Count;
        while (at > 0)
        {
            Canvas before = m_drawOrder[at - 1];
            int beforeOrder = before.EffectiveSortingOrder;
            if (beforeOrder < order || (beforeOrder == order && m_registration[before] < registration)) break;
            at--;
        }
        m_drawOrder.Insert(at, canvas);
    }

    private void Visit(Transform transform, VisitState state, bool isCanvasRoot)
    {
        SceneObject obj = transform.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Graphics and masks need a rectangle; those on plain objects were reported when they woke.
        bool hasRect = transform is RectTransform;
        int count = obj.BehaviourCount;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = obj.GetBehaviourAt(i);
            if (!b.Enabled || b.IsDestroyed) continue;
            switch (b)
            {
                // An overriding canvas below draws in its own place in the order.
                case Canvas { OverrideSorting: true } when !isCanvasRoot:
                    return;
                case CanvasGroup group:
                    state.Apply(group);
                    break;
                case RectMask mask when hasRect:
                    state.Apply(mask);
                    break;
            }
        }
        for (int i = 0; hasRect && i < count; i++)
        {
            if (obj.GetBehaviourAt(i) is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                m_entries.Add(new GraphicEntry(graphic, state.Alpha, state.BlocksRaycasts, state.HasClip, state.Clip, state.SortOrder));
            }
        }
        for (int i = 0; i < transform.ChildCount; i++) Visit(transform.GetChild(i), state, isCanvasRoot: false);
    }

    /// <summary>What the groups and masks above an overriding canvas pass down to it.</summary>
    private static VisitState Inherited(Canvas canvas)
    {
        VisitState state = VisitState.Initial(canvas.EffectiveSortingOrder);
        for (Transform? t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            for (int i = 0; i < obj.BehaviourCount; i++)
            {
                Behaviour b = obj.GetBehaviourAt(i);
                if (!b.Enabled || b.IsDestroyed) continue;
                if (b is CanvasGroup group) state.Apply(group);
                else if (b is RectMask mask && t is RectTransform) state.Apply(mask);
            }
        }
        return state;
    }

    private struct VisitState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        public bool HasClip;
        public Rect Clip;
        public int SortOrder;

        public static VisitState Initial(int sortOrder) => new() { Alpha = 1f, BlocksRaycasts = true, SortOrder = sortOrder };

        public void Apply(CanvasGroup group)
        {
            Alpha *= group.Alpha;
            BlocksRaycasts &= group.BlocksRaycasts;
        }

        public void Apply(RectMask mask)
        {
            Rect bounds = mask.RectTransform.GetWorldRect();
            Clip = HasClip ? Intersect(Clip, bounds) : bounds;
            HasClip = true;
        }

        private static Rect Intersect(Rect a, Rect b)
        {
            Vector2 min = Vector2.Max(a.Min, b.Min);
            Vector2 max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
            return Rect.FromMinMax(min, max);
        }
    }
}
