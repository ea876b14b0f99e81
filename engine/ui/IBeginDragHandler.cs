namespace Engine.UI;

/// <summary>Receives the event when a pointer held on the element first moves beyond the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
