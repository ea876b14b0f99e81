using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Base of the widgets a person operates: whether it reacts (its own switch and every canvas group
/// above it), whether a pointer holds it, and the tint of its target graphic for those states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerCancelHandler
{
    private int m_heldPointers;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state (usually the widget's background).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(200, 200, 200, 255);

    public Color DisabledTint { get; set; } = new(255, 255, 255, 110);

    /// <summary>Held by a pointer that went down on it and has not been released or cancelled.</summary>
    public bool IsPressed => m_heldPointers > 0 && IsInteractable();

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The {GetType().Name} on '{Name}' needs a RectTransform.");

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) m_heldPointers++;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => LetGo();

    public virtual void OnPointerCancel(PointerEventData eventData) => LetGo();

    protected internal override void OnDisable() => m_heldPointers = 0;

    protected internal override void LateUpdate()
    {
        if (TargetGraphic.IsAlive())
        {
            TargetGraphic!.Tint = !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : NormalTint;
        }
        RefreshVisuals();
    }

    /// <summary>Brings the widget's parts (check mark, fill, caption, caret) in line with its value; runs after the updates.</summary>
    protected virtual void RefreshVisuals()
    {
    }

    private void LetGo()
    {
        if (m_heldPointers > 0) m_heldPointers--;
    }
}
