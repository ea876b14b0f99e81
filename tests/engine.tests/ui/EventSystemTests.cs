/*
 * Checks how queued pointer input becomes calls on UI handlers: which object a raycast hits, which
 * object up the hierarchy receives an event, and how drags, clicks and cancels follow from presses
 * and moves. Tests build their own UiFixture, place boxes at screen points, queue input with Down,
 * Move, Up or Cancel and then run Frames, which handles it; Tap needs no Frames call after it. The
 * handlers append to a journal list owned by the test, so one comparison covers both which calls
 * were made and in what order.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Boxes of 100 x 100 centred here reach from 450 to 550 on both axes.
    /// </summary>
    private static readonly Vector2 Center = new(500f, 500f);

    [Fact]
    public void RaycastFindsTheTopmostGraphicThatBlocksThePointer()
    {
        var f = new UiFixture();
        EventSystem events = f.Runtime.Subsystem<EventSystem>();
        Image below = f.Box("below", Center, new Vector2(100f, 100f));
        Image above = f.Box("above", Center, new Vector2(100f, 100f));
        // Both boxes cover the point and share a parent, so the one created later wins.
        Assert.Same(above.SceneObject, events.Raycast(Center));

        // A group that stops blocking lets the pointer through to what lies behind, children included.
        RectTransform groupHolder = UiFactory.CreateRect("group", f.Root);
        CanvasGroup group = groupHolder.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        above.RectTransform.SetParent(groupHolder, worldPositionStays: false);
        // Keeps the two boxes on the same spot after the change of parent. Otherwise the ray could
        // miss the upper box merely because it moved, and the check would pass without the group
        // having any effect.
        above.RectTransform.AnchoredPosition = below.RectTransform.AnchoredPosition;
        f.Frames();
        Assert.Same(below.SceneObject, events.Raycast(Center));

        // The group blocks again, so now the graphic's own RaycastTarget flag has to let the
        // pointer through.
        group.BlocksRaycasts = true;
        above.RaycastTarget = false;
        f.Frames();
        Assert.Same(below.SceneObject, events.Raycast(Center));

        // The upper box is still no raycast target, so nothing is left to hit here and the result
        // is null, just as at a point outside both boxes.
        below.SceneObject.SetActive(false);
        f.Frames();
        Assert.Null(events.Raycast(Center));
        Assert.Null(events.Raycast(new Vector2(5f, 5f)));
    }

    [Fact]
    public void ACanvasSortedInFrontTakesThePointerWhateverItsAge()
    {
        var f = new UiFixture();
        Canvas front = UiFactory.CreateCanvas("front", sortingOrder: 1);
        Image onFront = f.Box("on front", Center, new Vector2(100f, 100f), front.RectTransform);
        // This box is created last, so age alone would favour it; the sorting order of the other
        // canvas has to decide.
        f.Box("on back", Center, new Vector2(100f, 100f));

        Assert.Same(onFront.SceneObject, f.Runtime.Subsystem<EventSystem>().Raycast(Center));
    }

    [Fact]
    public void AnEventReachesEveryHandlerOnTheFirstObjectUpTheHierarchyThatHasOne()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        RectTransform grand = UiFactory.CreateRect("grand", f.Root);
        // This recorder must stay silent, because the search upwards already ends at the holder
        // below it.
        grand.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Tag = "grand" });
        RectTransform holder = UiFactory.CreateRect("holder", grand);
        holder.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Tag = "area" });
        holder.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Tag = "stick" });
        // The box has no handler of its own. It is only what the raycast hits, and the search for
        // a handler starts from it.
        f.Box("graphic", Center, new Vector2(100f, 100f), holder);

        f.Down(0, Center);
        f.Frames();
        f.Move(0, Center + new Vector2(30f, 0f));
        f.Frames();

        // Both components of the holder get one event, in the order they were added, before the
        // next event is sent. The first Drag comes together with BeginDrag and carries the whole
        // 30 moved.
        Assert.Equal(new[] { "area.Down(0)", "stick.Down(0)", "area.BeginDrag(0)", "stick.BeginDrag(0)", "area.Drag(0,30,0)", "stick.Drag(0,30,0)" }, journal);
    }

    [Fact]
    public void DragDeltasArePerEventAndEachPointerIsFollowedOnItsOwn()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        Image left = f.Box("left", new Vector2(300f, 500f), new Vector2(200f, 200f));
        left.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Tag = "L" });
        Image right = f.Box("right", new Vector2(900f, 500f), new Vector2(200f, 200f));
        right.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Tag = "R" });

        f.Down(1, new Vector2(300f, 500f));
        f.Down(2, new Vector2(900f, 500f));
        f.Frames();
        // Below the drag threshold nothing drags yet.
        f.Move(1, new Vector2(303f, 500f));
        f.Frames();
        // Moves queued for one frame are not merged. Pointer 1 goes from 303 to 320 and then up by
        // 10, which gives deltas of 17 and 10 with the 50 of pointer 2 in between. The first delta
        // counts from 303 and not from the press at 300, although the step to 303 raised no drag.
        f.Move(1, new Vector2(320f, 500f));
        f.Move(2, new Vector2(900f, 450f));
        f.Move(1, new Vector2(320f, 510f));
        f.Frames();
        // A cancelled pointer gets neither Up nor Click, but the drag it had begun is still ended.
        f.Cancel(2, new Vector2(900f, 450f));
        f.Up(1, new Vector2(320f, 510f));
        f.Frames();

        // Dragging does not by itself rule out a click: pointer 1 is released over the same box
        // that took its press and its drag, so Click arrives between Up and EndDrag.
        Assert.Equal(new[]
        {
            "L.Down(1)", "R.Down(2)",
            "L.BeginDrag(1)", "L.Drag(1,17,0)", "R.BeginDrag(2)", "R.Drag(2,0,-50)", "L.Drag(1,0,10)",
            "R.Cancel(2)", "R.EndDrag(2)",
            "L.Up(1)", "L.Click(1)", "L.EndDrag(1)",
        }, journal);
    }

    [Fact]
    public void AClickNeedsTheReleaseOverThePressedElement()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        Image box = f.Box("box", Center, new Vector2(100f, 100f));
        box.SceneObject.AddComponent(new PointerRecorder { Journal = journal });

        f.Down(InputQueue.MousePointerId, Center);
        // The box ends 50 from its centre, so this release lies outside it. Up and EndDrag still
        // go to the pressed box, but Click does not. The jump of 200 also raises a drag, even
        // though no Move was queued. The Tap afterwards shows that a release over the box does
        // click.
        f.Up(InputQueue.MousePointerId, Center + new Vector2(200f, 0f));
        f.Frames();
        f.Tap(Center);

        Assert.Equal(new[] { "Down(-1)", "BeginDrag(-1)", "Drag(-1,200,0)", "Up(-1)", "EndDrag(-1)", "Down(-1)", "Up(-1)", "Click(-1)" }, journal);
    }

    [Fact]
    public void ADragTakenByAParentEndsTheChildsPressWithoutAClick()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        Image scroller = f.Box("scroller", Center, new Vector2(400f, 400f));
        scroller.SceneObject.AddComponent(new DragOnly { Journal = journal });
        // The button takes the press, and the scroller around it handles only the drag, so the two
        // events end up on different objects.
        Button button = UiFactory.CreateButton(scroller.RectTransform, "row");
        button.Clicked += () => journal.Add("clicked");

        f.Down(0, Center);
        f.Frames();
        Assert.True(button.IsPressed);
        f.Move(0, Center + new Vector2(0f, 40f));
        f.Up(0, Center + new Vector2(0f, 40f));
        f.Frames();

        // Once the scroller takes the drag, the button loses its press, and the release adds no
        // "clicked" to the journal.
        Assert.False(button.IsPressed);
        Assert.Equal(new[] { "drag 40" }, journal);
    }

    [Fact]
    public void AnExceptionInAHandlerIsLoggedAndTheOtherHandlersStillRun()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        Image box = f.Box("box", Center, new Vector2(100f, 100f));
        // Added before the recorder so that it throws first. If the exception stopped the round,
        // the journal would stay empty.
        box.SceneObject.AddComponent<Throwing>();
        box.SceneObject.AddComponent(new PointerRecorder { Journal = journal });

        f.Down(0, Center);
        f.Frames();

        Assert.Equal(new[] { "Down(0)" }, journal);
        Assert.Single(f.Errors);
    }

    /// <summary>
    /// Has no press or click handler, so it can take over a drag without having received the press.
    /// </summary>
    private sealed class DragOnly : Behaviour, IDragHandler
    {
        public List<string> Journal = new();

        /// <summary>
        /// Measures from the press and not from the previous event: 540 - 500 gives "drag 40".
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Journal.Add($"drag {eventData.Position.Y - eventData.PressPosition.Y}");
    }

    private sealed class Throwing : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("broken handler");
    }
}
