using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// An on-screen stick: a handle inside a ring. A pointer pressed on it drives two axes in [−1, 1] (up is
/// +1) by its offset from the ring's centre in ring radii; other pointers are ignored until that one
/// lets go. On release or cancel the axes are exactly zero from that moment on, so a throw released in
/// one frame reads a centred stick in that same frame; only the handle's drawing eases back.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerCancelHandler
{
    // Beyond 22.5 degrees from an axis a snapped stick counts as pushed along it (eight directions).
    private static readonly float s_snapSlope = MathF.Tan(MathF.PI / 8f);

    private Vector2 m_input;
    private bool m_held;
    private bool m_pushed;
    private int m_pointerId;

    /// <summary>The ring; its half width is the stick's radius. Null: the joystick's own rectangle.</summary>
    public RectTransform? Background { get; set; }

    /// <summary>Moved with the stick; anchored at the ring's centre.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the handle travels, in ring radii, at full deflection.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections shorter than this (in radii) read as zero.</summary>
    public float DeadZone { get; set; }

    /// <summary>Snap the horizontal axis to −1, 0 or 1.</summary>
    public bool SnapX { get; set; }

    public bool SnapY { get; set; }

    /// <summary>Real seconds the handle takes to glide back to the centre from full deflection.</summary>
    public float HandleReturnSeconds { get; set; } = 0.08f;

    public float Horizontal => SnapX ? Snap(m_input.X, m_input.Y) : m_input.X;

    public float Vertical => SnapY ? Snap(m_input.Y, m_input.X) : m_input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>Whether a pointer holds the stick.</summary>
    public bool IsHeld => m_held;

    /// <summary>Whether keys or a gamepad hold the stick (see <see cref="Push"/>).</summary>
    public bool IsPushed => m_pushed;

    /// <summary>The ring's centre in screen pixels (where a virtual player puts its finger down).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            RectTransform ring = Ring;
            Vector3 center = ring.TransformPoint(new Vector3(ring.Rect.Center, 0f));
            return new Vector2(center.X, center.Y);
        }
    }

    /// <summary>The ring's radius in screen pixels: a pointer this far from the centre gives full deflection.</summary>
    public float ScreenRadius => Ring.Rect.Width * 0.5f * MathF.Abs(Ring.LossyScale.X);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The joystick on '{Name}' needs a RectTransform.");

    private RectTransform Ring => Background ?? RectTransform;

    /// <summary>Tests only: puts the stick at a deflection without a pointer, as if held there.</summary>
    public void SetAxesForTesting(Vector2 axes) => SetInput(axes);

    /// <summary>
    /// Holds the stick at a deflection as a drag to that point would (keys, a gamepad's stick), until
    /// <see cref="LetGo"/>; a pointer holding the stick wins, and the push is ignored meanwhile.
    /// </summary>
    public void Push(Vector2 axes)
    {
        if (m_held) return;
        m_pushed = true;
        SetInput(axes);
    }

    /// <summary>Ends a push: the axes are zero at once, as when a pointer lets go.</summary>
    public void LetGo()
    {
        if (!m_pushed) return;
        m_pushed = false;
        m_input = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_held) return;
        m_held = true;
        m_pushed = false;
        m_pointerId = eventData.PointerId;
        eventData.UseDragThreshold = false;
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_held && eventData.PointerId == m_pointerId) Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => Release(eventData.PointerId);

    public void OnPointerCancel(PointerEventData eventData) => Release(eventData.PointerId);

    protected internal override void OnDisable()
    {
        m_held = false;
        m_pushed = false;
        m_input = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (m_held || m_pushed || Handle == null || Handle.AnchoredPosition == Vector2.Zero) return;
        float travel = Ring.Rect.Width * 0.5f * HandleRange;
        float step = HandleReturnSeconds <= 0f ? float.MaxValue : travel / HandleReturnSeconds * Runtime.Clock.UnscaledDeltaTime;
        Vector2 position = Handle.AnchoredPosition;
        float distance = position.Length();
        Handle.AnchoredPosition = distance <= step ? Vector2.Zero : position * ((distance - step) / distance);
    }

    private void Release(int pointerId)
    {
        if (!m_held || pointerId != m_pointerId) return;
        m_held = false;
        m_input = Vector2.Zero;
    }

    private void Follow(Vector2 screenPosition)
    {
        float radius = ScreenRadius;
        if (radius <= 0f) return;
        SetInput((screenPosition - ScreenCenter) / radius);
    }

    private void SetInput(Vector2 offset)
    {
        float length = offset.Length();
        if (length > 1f) offset /= length;
        if (length < DeadZone) offset = Vector2.Zero;
        m_input = offset;
        if (Handle != null) Handle.AnchoredPosition = offset * (Ring.Rect.Width * 0.5f * HandleRange);
    }

    private static float Snap(float value, float other)
    {
        if (value == 0f || MathF.Abs(value) < MathF.Abs(other) * s_snapSlope) return 0f;
        return MathF.Sign(value);
    }
}
