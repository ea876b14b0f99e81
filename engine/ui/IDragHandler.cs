namespace Engine.UI;

/// <summary>Receives the event when a dragging pointer moves; the data carries this event's movement in pixels.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
