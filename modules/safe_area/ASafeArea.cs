using Engine.Core;
using Engine.UI;

namespace VModules.SafeArea;

/// <summary>
/// Keeps an interface rectangle clear of the device's reserved screen edges. Per side it applies the
/// device inset in canvas units, at least a minimum and plus an extra margin, and lays itself out again
/// whenever the root canvas's detector reports a change. Outside any canvas it waits for one.
/// </summary>
public abstract class ASafeArea : Behaviour
{
    private bool m_hasLeftSafeArea = true;
    private float m_minLeftMargin;
    private float m_addLeftMargin;
    private bool m_hasRightSafeArea = true;
    private float m_minRightMargin;
    private float m_addRightMargin;
    private bool m_hasBottomSafeArea = true;
    private float m_minBottomMargin;
    private float m_addBottomMargin;
    private bool m_hasTopSafeArea = true;
    private float m_minTopMargin;
    private float m_addTopMargin;
    protected RectTransform m_rectTransform = null!;
    private Canvas? m_rootCanvas;
    protected SafeAreaOffsets m_offset;
    protected readonly DrivenRectTransformTracker m_tracker = new();
    public CanvasChangeDetector? changeDetector;
    private bool m_isDirty;

    public bool HasLeftSafeArea { get => m_hasLeftSafeArea; set { m_hasLeftSafeArea = value; SetDirty(); } }
    public float MinLeftMargin { get => m_minLeftMargin; set { m_minLeftMargin = MathF.Max(0f, value); SetDirty(); } }
    public float AddLeftMargin { get => m_addLeftMargin; set { m_addLeftMargin = MathF.Max(0f, value); SetDirty(); } }
    public bool HasRightSafeArea { get => m_hasRightSafeArea; set { m_hasRightSafeArea = value; SetDirty(); } }
    public float MinRightMargin { get => m_minRightMargin; set { m_minRightMargin = MathF.Max(0f, value); SetDirty(); } }
    public float AddRightMargin { get => m_addRightMargin; set { m_addRightMargin = MathF.Max(0f, value); SetDirty(); } }
    public bool HasBottomSafeArea { get => m_hasBottomSafeArea; set { m_hasBottomSafeArea = value; SetDirty(); } }
    public float MinBottomMargin { get => m_minBottomMargin; set { m_minBottomMargin = MathF.Max(0f, value); SetDirty(); } }
    public float AddBottomMargin { get => m_addBottomMargin; set { m_addBottomMargin = MathF.Max(0f, value); SetDirty(); } }
    public bool HasTopSafeArea { get => m_hasTopSafeArea; set { m_hasTopSafeArea = value; SetDirty(); } }
    public float MinTopMargin { get => m_minTopMargin; set { m_minTopMargin = MathF.Max(0f, value); SetDirty(); } }
    public float AddTopMargin { get => m_addTopMargin; set { m_addTopMargin = MathF.Max(0f, value); SetDirty(); } }

    /// <summary>The margins last computed, in canvas units.</summary>
    public SafeAreaOffsets Offset => m_offset;

    /// <summary>The rectangle properties this component drives while it is enabled.</summary>
    public DrivenRectTransformTracker Tracker => m_tracker;

    public void SetDirty() => m_isDirty = true;

    public void UpdateLayout()
    {
        if (!IsActiveAndEnabled || m_rootCanvas == null) return;
        CalculateOffsets();
        UpdateAnchors();
    }

    public void CalculateOffsets()
    {
        if (m_rootCanvas == null) return;
        SafeAreaOffsets scaled = Utils.GetScaledSafeAreaOffsets(m_rootCanvas, Transform);
        var margins = new SafeAreaOffsets(
            Margin(m_hasLeftSafeArea, m_minLeftMargin, m_addLeftMargin, scaled.left),
            Margin(m_hasRightSafeArea, m_minRightMargin, m_addRightMargin, scaled.right),
            Margin(m_hasBottomSafeArea, m_minBottomMargin, m_addBottomMargin, scaled.bottom),
            Margin(m_hasTopSafeArea, m_minTopMargin, m_addTopMargin, scaled.top));
        // A zero scale somewhere above gives NaN: keep the last good margins.
        if (margins.IsValid()) m_offset = margins;
    }

    /// <summary>Sets the rectangle up for being driven (run when enabled).</summary>
    protected abstract void Prepare();

    /// <summary>Registers the driven properties with <see cref="m_tracker"/>.</summary>
    protected abstract void UpdateLayoutTracker();

    /// <summary>Applies <see cref="m_offset"/> to the rectangle.</summary>
    protected abstract void UpdateAnchors();

    protected override void Awake()
    {
        m_rectTransform = Transform as RectTransform
            ?? throw new InvalidOperationException($"The safe area on '{Name}' needs a RectTransform.");
        FindRootCanvas();
    }

    protected override void OnEnable()
    {
        if (m_rootCanvas == null) return;
        changeDetector!.OnChanged += SetDirty;
        Prepare();
        UpdateLayoutTracker();
        UpdateLayout();
    }

    protected override void Update()
    {
        // Placed outside any canvas: keep looking until it is moved under one; margins set meanwhile wait.
        if (m_rootCanvas == null)
        {
            if (!FindRootCanvas()) return;
            OnEnable();
        }
        if (!m_isDirty) return;
        m_isDirty = false;
        UpdateLayout();
    }

    protected override void OnDisable()
    {
        if (m_rootCanvas == null) return;
        changeDetector!.OnChanged -= SetDirty;
        m_tracker.Clear();
    }

    private bool FindRootCanvas()
    {
        m_rootCanvas = Canvas.FindFor(Transform)?.RootCanvas;
        if (m_rootCanvas == null) return false;
        changeDetector = CanvasChangeDetector.GetDetector(m_rootCanvas);
        m_isDirty = true;
        return true;
    }

    private static float Margin(bool hasSide, float minMargin, float addMargin, float inset) =>
        hasSide ? MathF.Max(minMargin, inset) + addMargin : 0f;
}
