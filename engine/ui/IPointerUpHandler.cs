namespace Engine.UI;

/// <summary>Receives the event when the pointer that went down on the element is released (wherever it is).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
