using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace VModules.SafeArea;

/// <summary>
/// Sits on a root canvas and tells the safe-area components under it when the canvas's size, scale or
/// position, the screen orientation or the device's safe area changes. Changes below one unit are float noise and are ignored.
/// </summary>
public sealed class CanvasChangeDetector : Behaviour
{
    private RectTransform m_rectTransform = null!;
    private Vector2 m_previousCanvasSize;
    private Vector3 m_previousCanvasScale;
    private Vector3 m_previousCanvasPosition;
    private ScreenOrientation? m_previousScreenOrientation;
    private Rect m_previousSafeArea;

    public event Action? OnChanged;

    /// <summary>How many callbacks are subscribed (for diagnostics: each component subscribes once).</summary>
    public int ListenerCount => OnChanged?.GetInvocationList().Length ?? 0;

    /// <summary>The detector of <paramref name="canvas"/>'s object, added if it has none.</summary>
    public static CanvasChangeDetector GetDetector(Canvas canvas) =>
        canvas.SceneObject.GetComponent<CanvasChangeDetector>() ?? canvas.SceneObject.AddComponent<CanvasChangeDetector>();

    public static bool HasDifference(Vector2 a, Vector2 b) => HasDifference(a.X, b.X) || HasDifference(a.Y, b.Y);

    public static bool HasDifference(Vector3 a, Vector3 b) => HasDifference(a.X, b.X) || HasDifference(a.Y, b.Y) || HasDifference(a.Z, b.Z);

    public static bool HasDifference(float a, float b) => MathF.Abs(a - b) >= 1f;

    public static bool HasDifference(ScreenOrientation? stored, ScreenOrientation current) => stored != current;

    protected override void Awake()
    {
        m_rectTransform = Transform as RectTransform
            ?? throw new InvalidOperationException($"The canvas change detector on '{Name}' needs a canvas with a RectTransform.");
    }

    protected override void Update()
    {
        ScreenOrientation orientation = Runtime.Device.Orientation;
        Vector2 size = m_rectTransform.Rect.Size;
        Vector3 scale = m_rectTransform.LocalScale;
        Vector3 position = m_rectTransform.LocalPosition;
        Rect safeArea = Runtime.Device.SafeArea;
        if (!HasDifference(size, m_previousCanvasSize) && !HasDifference(scale, m_previousCanvasScale)
            && !HasDifference(position, m_previousCanvasPosition) && !HasDifference(m_previousScreenOrientation, orientation)
            && !HasDifference(safeArea.Min, m_previousSafeArea.Min) && !HasDifference(safeArea.Max, m_previousSafeArea.Max))
        {
            return;
        }
        OnChanged?.Invoke();
        m_previousCanvasSize = size;
        m_previousCanvasScale = scale;
        m_previousCanvasPosition = position;
        m_previousScreenOrientation = orientation;
        m_previousSafeArea = safeArea;
    }
}
