using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space interface. A root canvas (no canvas above it) covers the screen: its
/// rectangle is the screen in canvas units and its scale factor turns canvas units into pixels, scaled
/// with the window against a reference resolution. A nested canvas belongs to the canvas above it and,
/// with <see cref="OverrideSorting"/>, is drawn in its own place among the canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 m_referenceResolution = UiStyle.ReferenceResolution;
    private float? m_matchWidthOrHeight;

    /// <summary>The screen size the layout was made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => m_referenceResolution;
        set { m_referenceResolution = value; RefreshRootLayout(); }
    }

    /// <summary>
    /// 0 scales with the width, 1 with the height, between them a logarithmic blend. Null (the default) scales
    /// the screen's short side to the reference's, so a portrait window gets the interface of a landscape one
    /// turned, and neither a narrow nor a wide window shrinks it.
    /// </summary>
    public float? MatchWidthOrHeight
    {
        get => m_matchWidthOrHeight;
        set { m_matchWidthOrHeight = value is { } match ? Math.Clamp(match, 0f, 1f) : null; RefreshRootLayout(); }
    }

    /// <summary>Canvases draw in ascending order; a nested canvas only uses its own with <see cref="OverrideSorting"/>.</summary>
    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas on '{Name}' needs a RectTransform.");

    /// <summary>The canvas above this one, if any.</summary>
    public Canvas? ParentCanvas => Transform.Parent is { } parent ? FindFor(parent) : null;

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            while (root.ParentCanvas is { } above) root = above;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit; a nested canvas has its root's.</summary>
    public float ScaleFactor => IsRootCanvas ? ComputeScaleFactor(Runtime.Device.ScreenWidth, Runtime.Device.ScreenHeight) : RootCanvas.ScaleFactor;

    /// <summary>The sorting order this canvas draws with: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Whether this canvas is drawn as its own batch (root or overriding) rather than inside its parent's.</summary>
    internal bool DrawsSeparately => OverrideSorting || IsRootCanvas;

    /// <summary>The nearest enabled canvas on <paramref name="transform"/>'s object or above it.</summary>
    public static Canvas? FindFor(Transform transform)
    {
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            for (int i = 0; i < obj.BehaviourCount; i++)
            {
                if (obj.GetBehaviourAt(i) is Canvas { Enabled: true, IsDestroyed: false } canvas) return canvas;
            }
        }
        return null;
    }

    private float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (m_referenceResolution.X <= 0f || m_referenceResolution.Y <= 0f) return 1f;
        if (m_matchWidthOrHeight is not { } match) return MathF.Min(screenWidth, screenHeight) / MathF.Min(m_referenceResolution.X, m_referenceResolution.Y);
        float widthLog = MathF.Log2(screenWidth / m_referenceResolution.X);
        float heightLog = MathF.Log2(screenHeight / m_referenceResolution.Y);
        return MathF.Pow(2f, widthLog + (heightLog - widthLog) * match);
    }

    protected internal override void OnEnable()
    {
        Runtime.Subsystem<CanvasSystem>().Add(this);
        Runtime.Subsystem<EventSystem>();
        RefreshRootLayout();
    }

    protected internal override void OnDisable()
    {
        Runtime.Subsystem<CanvasSystem>().Remove(this);
        RectTransform.ReleaseFromCanvas();
    }

    /// <summary>A root canvas sizes its rectangle to the screen; a nested one leaves its rectangle to its parent.</summary>
    internal void RefreshRootLayout()
    {
        if (SceneObject == null || !IsActiveAndEnabled) return;
        if (!IsRootCanvas)
        {
            RectTransform.ReleaseFromCanvas();
            return;
        }
        DeviceInfo device = Runtime.Device;
        RectTransform.DriveAsRootCanvas(new Vector2(device.ScreenWidth, device.ScreenHeight), ComputeScaleFactor(device.ScreenWidth, device.ScreenHeight));
    }
}
