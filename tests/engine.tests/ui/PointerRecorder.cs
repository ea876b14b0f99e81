/*
 * Turns pointer callbacks into short strings, so that a test can compare a whole sequence of
 * events and its order with one expected list. Several recorders can share one Journal, and Tag
 * then tells their entries apart.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it receives, with its pointer id (and delta for drags), into a journal.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerCancelHandler
{
    public List<string> Journal = new();
    public string Tag = "";

    /// <summary>
    /// An empty Tag drops the dot too, giving "Down(-1)" instead of "L.Down(1)".
    /// </summary>
    private void Write(string what, PointerEventData e) => Journal.Add($"{(Tag.Length == 0 ? "" : Tag + ".")}{what}({e.PointerId})");

    public void OnPointerDown(PointerEventData e) => Write("Down", e);
    public void OnPointerUp(PointerEventData e) => Write("Up", e);
    public void OnPointerClick(PointerEventData e) => Write("Click", e);
    public void OnBeginDrag(PointerEventData e) => Write("BeginDrag", e);
    /// <summary>
    /// Adds the delta as x, then y, as in "L.Drag(1,17,0)".
    /// </summary>
    public void OnDrag(PointerEventData e) => Journal.Add($"{(Tag.Length == 0 ? "" : Tag + ".")}Drag({e.PointerId},{e.Delta.X},{e.Delta.Y})");
    public void OnEndDrag(PointerEventData e) => Write("EndDrag", e);
    public void OnPointerCancel(PointerEventData e) => Write("Cancel", e);
}
