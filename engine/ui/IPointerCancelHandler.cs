namespace Engine.UI;

/// <summary>Receives the event when a held pointer is taken away without a release (focus lost, touch cancelled).</summary>
public interface IPointerCancelHandler
{
    void OnPointerCancel(PointerEventData eventData);
}
