namespace Engine.UI;

/// <summary>Receives the event when a dragging pointer is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
