using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Delivers the frame's pointer events to interface elements, at the start of every frame before the
/// updates. A press ray-casts to the topmost graphic that blocks the pointer; each event then travels up
/// the hierarchy from that element to the first object with a handler for it and reaches every handler
/// component on that object. Each pointer id (every touch, and the mouse) is followed on its own, so
/// several can press, drag and release at once. Injected events take the same path as the host's.
/// Also keeps the keyboard focus of text input fields, and lays the canvases out at the start of each frame.
/// </summary>
public sealed class EventSystem : ISubsystem<EventSystem>
{
    private readonly Runtime m_runtime;
    private readonly CanvasSystem m_canvases;
    private readonly Dictionary<int, PointerEventData> m_pointers = new();
    private bool m_gathered;

    private EventSystem(Runtime runtime)
    {
        m_runtime = runtime;
        m_canvases = runtime.Subsystem<CanvasSystem>();
        runtime.FrameStarted += OnFrameStarted;
    }

    public static EventSystem Create(Runtime runtime) => new(runtime);

    /// <summary>Pixels a held pointer must move before its drag begins (unless its press handler waived it).</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The input field that receives typed text and editing keys.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The object of the topmost graphic under a screen point that catches the pointer, if any.</summary>
    public SceneObject? Raycast(Vector2 screenPosition)
    {
        if (!m_gathered)
        {
            m_canvases.Gather();
            m_gathered = true;
        }
        return m_canvases.Raycast(screenPosition)?.SceneObject;
    }

    public void SetFocus(InputField? field)
    {
        if (field == FocusedField) return;
        InputField? previous = FocusedField;
        FocusedField = field;
        if (previous.IsAlive()) Call(previous!, static f => f.OnFocusChanged(false), "OnFocusLost");
        if (field != null) Call(field, static f => f.OnFocusChanged(true), "OnFocusGained");
    }

    private void OnFrameStarted()
    {
        // Lays the canvases out every frame, so updates read current rectangles even without a renderer.
        m_canvases.Gather();
        m_gathered = true;
        IReadOnlyList<PointerEvent> events = m_runtime.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            switch (e.Phase)
            {
                case PointerPhase.Down: Press(e); break;
                case PointerPhase.Move: Move(e.PointerId, e.Position); break;
                case PointerPhase.Up: Release(e); break;
                case PointerPhase.Cancel: Cancel(e.PointerId); break;
            }
        }

        InputField? focused = FocusedField;
        if (focused == null) return;
        if (!focused.IsAlive() || !focused.IsActiveAndEnabled || !focused.IsInteractable())
        {
            SetFocus(null);
            return;
        }
        Call(focused, static f => f.ProcessKeyboard(), "ProcessKeyboard");
    }

    private void Press(PointerEvent e)
    {
        if (!m_pointers.TryGetValue(e.PointerId, out PointerEventData? data))
        {
            data = new PointerEventData(e.PointerId);
            m_pointers[e.PointerId] = data;
        }
        if (data.IsDown) Cancel(e.PointerId);

        SceneObject? hit = Raycast(e.Position);
        data.BeginPress(e.Position, hit);
        InputField? field = FindInParents<InputField>(hit);
        SetFocus(field != null && field.IsInteractable() ? field : null);
        SceneObject? pressed = Bubble<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d), "OnPointerDown");
        data.ClickTarget = HandlerObject<IPointerClickHandler>(hit);
        data.PressedObject = pressed ?? data.ClickTarget;
        data.DragTarget = HandlerObject<IDragHandler>(hit);
    }

    private void Move(int pointerId, Vector2 position)
    {
        if (!m_pointers.TryGetValue(pointerId, out PointerEventData? data) || !data.IsDown) return;
        data.MoveTo(position);
        if (data.DragTarget == null) return;
        if (!data.IsDragging)
        {
            if (data.UseDragThreshold && Vector2.Distance(position, data.PressPosition) < DragThreshold) return;
            data.IsDragging = true;
            // A drag taken by another object than the pressed one ends the press: no click follows.
            if (data.DragTarget != data.PressedObject) ReleasePress(data);
            Send<IBeginDragHandler>(data.DragTarget, data, static (h, d) => h.OnBeginDrag(d), "OnBeginDrag");
        }
        Send<IDragHandler>(data.DragTarget, data, static (h, d) => h.OnDrag(d), "OnDrag");
    }

    private void Release(PointerEvent e)
    {
        if (!m_pointers.TryGetValue(e.PointerId, out PointerEventData? data) || !data.IsDown) return;
        if (e.Position != data.Position) Move(e.PointerId, e.Position);
        data.MoveTo(e.Position);
        bool clickEligible = !data.PressReleased;
        ReleasePress(data);
        if (clickEligible && data.ClickTarget != null && HandlerObject<IPointerClickHandler>(Raycast(e.Position)) == data.ClickTarget)
        {
            Send<IPointerClickHandler>(data.ClickTarget, data, static (h, d) => h.OnPointerClick(d), "OnPointerClick");
        }
        if (data.IsDragging) Send<IEndDragHandler>(data.DragTarget, data, static (h, d) => h.OnEndDrag(d), "OnEndDrag");
        data.EndPress();
    }

    /// <summary>A cancelled pointer gets no release and no click; a drag in progress is ended.</summary>
    private void Cancel(int pointerId)
    {
        if (!m_pointers.TryGetValue(pointerId, out PointerEventData? data) || !data.IsDown) return;
        data.Delta = Vector2.Zero;
        data.PressReleased = true;
        Bubble<IPointerCancelHandler>(data.HitObject, data, static (h, d) => h.OnPointerCancel(d), "OnPointerCancel");
        if (data.IsDragging) Send<IEndDragHandler>(data.DragTarget, data, static (h, d) => h.OnEndDrag(d), "OnEndDrag");
        data.EndPress();
    }

    private void ReleasePress(PointerEventData data)
    {
        if (data.PressReleased) return;
        data.PressReleased = true;
        Bubble<IPointerUpHandler>(data.HitObject, data, static (h, d) => h.OnPointerUp(d), "OnPointerUp");
    }

    private SceneObject? Bubble<T>(SceneObject? from, PointerEventData data, Action<T, PointerEventData> call, string name) where T : class
    {
        SceneObject? target = HandlerObject<T>(from);
        Send(target, data, call, name);
        return target;
    }

    private void Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call, string name) where T : class
    {
        if (!target.IsAlive()) return;
        for (int i = 0; i < target!.BehaviourCount; i++)
        {
            Behaviour b = target.GetBehaviourAt(i);
            if (b is not T handler || !b.IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                m_runtime.Logger.Exception(ex, $"{b.GetType().Name}.{name} on '{target.Name}'");
            }
            // Handlers may open or close interface elements: ray-cast the new state next time.
            m_gathered = false;
        }
    }

    private void Call(InputField field, Action<InputField> call, string name)
    {
        try
        {
            call(field);
        }
        catch (Exception ex)
        {
            m_runtime.Logger.Exception(ex, $"InputField.{name} on '{field.Name}'");
        }
        m_gathered = false;
    }

    /// <summary>The first object from <paramref name="from"/> upwards with an active handler of type T.</summary>
    private static SceneObject? HandlerObject<T>(SceneObject? from) where T : class
    {
        for (Transform? t = from?.Transform; t != null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            for (int i = 0; i < obj.BehaviourCount; i++)
            {
                Behaviour b = obj.GetBehaviourAt(i);
                if (b is T && b.IsActiveAndEnabled) return obj;
            }
        }
        return null;
    }

    private static T? FindInParents<T>(SceneObject? from) where T : Behaviour
    {
        for (Transform? t = from?.Transform; t != null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            for (int i = 0; i < obj.BehaviourCount; i++)
            {
                if (obj.GetBehaviourAt(i) is T { IsActiveAndEnabled: true } match) return match;
            }
        }
        return null;
    }
}
