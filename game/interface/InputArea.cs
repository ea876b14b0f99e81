using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// A touch region that reports, frame by frame, whether it is held, whether it was pressed this frame,
/// this frame's drag movement and a tap or swipe. Distances are in canvas units. The per-frame values
/// are cleared after all frame updates.
/// </summary>
public sealed class InputArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerDownHandler, IPointerCancelHandler
{
    private readonly float m_swipeDistance;
    private readonly Dictionary<int, Vector2> m_lastTouchDownPosition = new();
    private Canvas? m_canvas;
    private Vector2 m_lastFrameDelta;
    private bool m_lastFrameIsPressed;
    private InputAreaGesture m_lastFrameGesture;
    private bool m_isPressed;

    /// <param name="swipeDistance">Canvas units a press may travel and still be a tap; farther is a swipe.</param>
    public InputArea(float swipeDistance = 50f) => m_swipeDistance = swipeDistance;

    /// <summary>Drag movement of this frame in canvas units (the latest drag event of the frame).</summary>
    public Vector2 lastFrameDelta => m_lastFrameDelta;

    /// <summary>A pointer went down on the area this frame and has not been released.</summary>
    public bool lastFrameIsPressed => m_lastFrameIsPressed;

    public InputAreaGesture lastFrameGesture => m_lastFrameGesture;

    /// <summary>One flag for all pointers: any press sets it, any release or cancel clears it.</summary>
    public bool isPressed => m_isPressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_isPressed = m_lastFrameIsPressed = true;
        m_lastTouchDownPosition[eventData.PointerId] = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_isPressed = m_lastFrameIsPressed = false;
        DetectTap(eventData.PointerId, eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) => m_lastFrameDelta = Vector2.Zero;

    public void OnDrag(PointerEventData eventData)
    {
        // Without a canvas there is no scale to measure the drag in.
        if (!TryGetScaleFactor(out float scaleFactor)) return;
        m_lastFrameDelta = eventData.Delta / scaleFactor;
        DetectSwipe(eventData.PointerId, eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData) => m_lastFrameDelta = Vector2.Zero;

    /// <summary>Recorded press positions stay: a later release of the pointer can still be a tap.</summary>
    public void OnPointerCancel(PointerEventData eventData) => m_isPressed = m_lastFrameIsPressed = false;

    /// <summary>Reports <paramref name="gesture"/> until the end of the frame.</summary>
    public void ForceSetGesture(InputAreaGesture gesture) => m_lastFrameGesture = gesture;

    /// <summary>A press that travelled beyond the swipe distance is one swipe, and its release no tap.</summary>
    public void DetectSwipe(int pointerId, Vector2 endPosition)
    {
        if (!TryGetScaleFactor(out float scaleFactor) || !m_lastTouchDownPosition.TryGetValue(pointerId, out Vector2 start)) return;
        if (Vector2.Distance(start, endPosition) / scaleFactor <= m_swipeDistance) return;
        m_lastTouchDownPosition.Remove(pointerId);
        m_lastFrameGesture = RecogniseSwipe(start, endPosition);
    }

    /// <summary>
    /// A release within the swipe distance of its press is a tap; a farther one leaves the record for the next
    /// press. Without a canvas no distance can be judged and no tap is recognised.
    /// </summary>
    public void DetectTap(int pointerId, Vector2 endPosition)
    {
        if (!TryGetScaleFactor(out float scaleFactor) || !m_lastTouchDownPosition.TryGetValue(pointerId, out Vector2 start)) return;
        if (Vector2.Distance(start, endPosition) / scaleFactor > m_swipeDistance) return;
        m_lastTouchDownPosition.Remove(pointerId);
        m_lastFrameGesture = InputAreaGesture.Tap;
    }

    /// <summary>The main direction of a movement; an exact diagonal counts as vertical.</summary>
    public static InputAreaGesture RecogniseSwipe(Vector2 startPosition, Vector2 endPosition)
    {
        Vector2 n = Vector2.Normalize(endPosition - startPosition);
        if (MathF.Abs(n.X) > MathF.Abs(n.Y)) return n.X > 0f ? InputAreaGesture.SwipeRight : InputAreaGesture.SwipeLeft;
        return n.Y > 0f ? InputAreaGesture.SwipeUp : InputAreaGesture.SwipeDown;
    }

    protected override void Start()
    {
        m_canvas = SceneObject.GetComponentInParent<Canvas>();
        if (m_canvas == null) Runtime.Logger.Error("The Joystick is not placed inside a canvas");
    }

    protected override void LateUpdate()
    {
        m_lastFrameIsPressed = false;
        m_lastFrameDelta = Vector2.Zero;
        m_lastFrameGesture = InputAreaGesture.None;
    }

    /// <summary>Screen pixels per canvas unit; false when the area found no canvas (or it is gone).</summary>
    private bool TryGetScaleFactor(out float scaleFactor)
    {
        scaleFactor = m_canvas.IsAlive() ? m_canvas!.ScaleFactor : 0f;
        return scaleFactor > 0f;
    }
}
