/*
 * Tests how InputArea turns pointer events into a held state, a drag delta and tap or swipe
 * gestures, and how ButtonExposed reports being held. Events are queued on the runtime's input and
 * take effect when a frame is stepped; FrameRecorder copies the area's values in its Update, so
 * assertions see what game code would see in that frame. Distances are judged in canvas units, so
 * several tests change the canvas's reference resolution to vary the scale. A few call DetectTap
 * or DetectSwipe directly to reach states that events alone do not.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class InputAreaTests : IDisposable
{
    private static readonly Vector2 s_press = new(400f, 300f);

    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly Canvas m_canvas;
    private readonly InputArea m_area;
    private readonly FrameRecorder m_seen;

    public InputAreaTests()
    {
        m_canvas = UiFactory.CreateCanvas("Canvas");
        // The headless screen is 1280 × 720: one pixel per canvas unit.
        m_canvas.ReferenceResolution = new Vector2(1280f, 720f);
        Image surface = UiFactory.CreateImage(m_canvas.RectTransform, "Touch Area", Color.Transparent);
        surface.RectTransform.Stretch();
        // The swipe distance is 50 canvas units, not pixels.
        m_area = surface.SceneObject.AddComponent(new InputArea(swipeDistance: 50f));
        m_seen = new SceneObject("Recorder").AddComponent(new FrameRecorder(m_area));
        // The area has to start while it is under the canvas, because one that starts outside gets
        // no scale to measure drags with.
        m_f.Frames();
    }

    public void Dispose() => m_f.Dispose();

    private void Pointer(int id, PointerPhase phase, Vector2 position) => m_f.Runtime.Input.Enqueue(new PointerEvent(id, phase, position));

    private FrameRecorder.Frame Frame() => Frame(m_seen);

    /// <summary>
    /// Steps one frame and returns what the recorder saw in it. Each call moves time on, also when
    /// it stands inside an assertion.
    /// </summary>
    private FrameRecorder.Frame Frame(FrameRecorder recorder)
    {
        m_f.Frames();
        return recorder.Last;
    }

    [Theory]
    // Canvas units per pixel 1, then 2 screen pixels per canvas unit.
    [InlineData(1280f, 50f, InputAreaGesture.Tap)]
    [InlineData(1280f, 50.1f, InputAreaGesture.SwipeRight)]
    [InlineData(640f, 100f, InputAreaGesture.Tap)]
    [InlineData(640f, 101f, InputAreaGesture.SwipeRight)]
    public void PressThatTravelsBeyondTheSwipeDistanceIsOneSwipeElseItsReleaseIsATap(float referenceWidth, float pixels, InputAreaGesture gesture)
    {
        // The height follows the width at 16:9, so both axes scale alike. At a width of 640 there
        // are 1280 / 640 = 2 pixels per unit: 100 pixels are exactly 50 units and still a tap, 101
        // are 50.5 and a swipe.
        m_canvas.ReferenceResolution = new Vector2(referenceWidth, referenceWidth * 720f / 1280f);
        Pointer(1, PointerPhase.Down, s_press);
        Frame();
        Pointer(1, PointerPhase.Move, s_press + new Vector2(pixels, 0f));
        FrameRecorder.Frame moved = Frame();
        Pointer(1, PointerPhase.Up, s_press + new Vector2(pixels, 0f));
        FrameRecorder.Frame released = Frame();

        bool swipe = gesture != InputAreaGesture.Tap;
        // A swipe is reported on the move that crosses the distance, and its release then reports
        // nothing. A tap is known only on release.
        Assert.Equal(swipe ? gesture : InputAreaGesture.None, moved.Gesture);
        Assert.Equal(swipe ? InputAreaGesture.None : InputAreaGesture.Tap, released.Gesture);
        // A gesture lasts one frame, so the next one is back to None.
        Assert.Equal(InputAreaGesture.None, Frame().Gesture);
    }

    /// <summary>
    /// The larger of the two distances picks the axis and its sign the direction, with y pointing
    /// up. For (1, -1) they are equal, so the vertical wins and gives SwipeDown.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, InputAreaGesture.SwipeDown)]
    [InlineData(-1f, 1f, InputAreaGesture.SwipeUp)]
    [InlineData(3f, 1f, InputAreaGesture.SwipeRight)]
    [InlineData(-3f, -1f, InputAreaGesture.SwipeLeft)]
    [InlineData(0f, 5f, InputAreaGesture.SwipeUp)]
    public void SwipeGoesByItsMainDirectionAndADiagonalCountsAsVertical(float x, float y, InputAreaGesture gesture) =>
        Assert.Equal(gesture, InputArea.RecogniseSwipe(new Vector2(10f, 10f), new Vector2(10f + x, 10f + y)));

    [Fact]
    public void DeltaIsTheFramesLatestDragInCanvasUnits()
    {
        m_canvas.ReferenceResolution = new Vector2(640f, 360f);
        Pointer(1, PointerPhase.Down, s_press);
        Frame();
        Pointer(1, PointerPhase.Move, s_press + new Vector2(10f, 0f));
        // At half a canvas unit per pixel, the last move of 40 - 10 = 30 pixels gives 15. Adding
        // up both moves would give 20.
        Pointer(1, PointerPhase.Move, s_press + new Vector2(40f, 0f));

        Assert.Equal(new Vector2(15f, 0f), Frame().Delta);
        Assert.Equal(Vector2.Zero, Frame().Delta);
    }

    [Fact]
    public void PressAndReleaseInOneFrameIsATapWithoutAPressThatFrame()
    {
        Pointer(1, PointerPhase.Down, s_press);
        Pointer(1, PointerPhase.Up, s_press);
        FrameRecorder.Frame frame = Frame();

        // Both events are handled before the recorder's Update, so the release has already cleared
        // the press and only the gesture is left to see.
        Assert.False(frame.IsPressedThisFrame);
        Assert.False(frame.IsPressed);
        Assert.Equal(InputAreaGesture.Tap, frame.Gesture);
    }

    [Fact]
    public void PressIsReportedForItsFrameOnlyWhileHeldStays()
    {
        Pointer(1, PointerPhase.Down, s_press);
        FrameRecorder.Frame pressed = Frame();
        FrameRecorder.Frame held = Frame();

        Assert.True(pressed.IsPressedThisFrame && pressed.IsPressed);
        Assert.False(held.IsPressedThisFrame);
        Assert.True(held.IsPressed);
    }

    [Fact]
    public void AnyReleaseOrCancelClearsTheHeldState()
    {
        Pointer(1, PointerPhase.Down, s_press);
        Pointer(2, PointerPhase.Down, s_press + new Vector2(200f, 0f));
        Frame();
        Pointer(2, PointerPhase.Up, s_press + new Vector2(200f, 0f));
        // Pointer 1 is still down here: the held state is one flag for the whole area, not one per
        // pointer.
        Assert.False(Frame().IsPressed);

        Pointer(2, PointerPhase.Down, s_press);
        Assert.True(Frame().IsPressed);
        // The same holds the other way round, as pointer 2 is still down when pointer 1 is
        // cancelled.
        Pointer(1, PointerPhase.Cancel, s_press);
        Assert.False(Frame().IsPressed);
    }

    [Theory]
    [InlineData(10f, 0f, InputAreaGesture.Tap)]
    [InlineData(0f, 80f, InputAreaGesture.SwipeUp)]
    public void CancelledPressKeepsWhereItWasPressed(float x, float y, InputAreaGesture gesture)
    {
        Pointer(1, PointerPhase.Down, s_press);
        Frame();
        Pointer(1, PointerPhase.Cancel, s_press);
        Assert.False(Frame().IsPressed);

        Vector2 end = s_press + new Vector2(x, y);
        // Called directly, since the cancelled pointer sends no release. The distance is still
        // taken from the remembered press: 10 units are a tap, 80 upwards a swipe.
        if (gesture == InputAreaGesture.Tap) m_area.DetectTap(1, end);
        else m_area.DetectSwipe(1, end);

        Assert.Equal(gesture, m_area.lastFrameGesture);
    }

    [Fact]
    public void FarReleaseWithoutASwipeGivesNoGestureAndKeepsThePressForTheNextRelease()
    {
        Pointer(1, PointerPhase.Down, s_press);
        Frame();

        // 60 units are too far for a tap, and the stored press is not used up, so the second call
        // at 10 units still finds it.
        m_area.DetectTap(1, s_press + new Vector2(60f, 0f));
        Assert.Equal(InputAreaGesture.None, m_area.lastFrameGesture);
        m_area.DetectTap(1, s_press + new Vector2(10f, 0f));
        Assert.Equal(InputAreaGesture.Tap, m_area.lastFrameGesture);
    }

    [Fact]
    public void AreaThatStartedOutsideAnyCanvasReportsItAndThenIgnoresDragsAndReleases()
    {
        // The parent has a RectTransform but no Canvas above it, so the area finds none when it
        // starts in the next frame.
        Image surface = UiFactory.CreateImage(new SceneObject("Loose", new RectTransform()).Transform, "Loose Area", Color.Transparent);
        InputArea loose = surface.SceneObject.AddComponent(new InputArea(swipeDistance: 50f));
        m_f.Frames();
        Assert.Equal(["The Joystick is not placed inside a canvas"], m_f.Log.Messages(LogLevel.Error));

        // Moved under the canvas later, over the whole screen, it gets pointer events but has no scale to judge them by.
        m_area.SceneObject.SetActive(false);
        surface.Transform.SetParent(m_canvas.Transform, worldPositionStays: false);
        surface.RectTransform.Stretch();
        var seen = new SceneObject("Loose Recorder").AddComponent(new FrameRecorder(loose));
        Pointer(1, PointerPhase.Down, s_press);
        m_f.Frames();
        Assert.True(seen.Last.IsPressed);
        Pointer(1, PointerPhase.Move, s_press + new Vector2(200f, 0f));
        FrameRecorder.Frame dragged = Frame(seen);
        // The pointer returns to where it was pressed, so this release would be a tap if the area
        // had a scale.
        Pointer(1, PointerPhase.Move, s_press);
        Pointer(1, PointerPhase.Up, s_press);
        FrameRecorder.Frame released = Frame(seen);
        loose.DetectTap(1, s_press);

        Assert.Equal((Vector2.Zero, InputAreaGesture.None), (dragged.Delta, dragged.Gesture));
        Assert.Equal(InputAreaGesture.None, released.Gesture);
        Assert.Equal(InputAreaGesture.None, loose.lastFrameGesture);
        Assert.False(released.IsPressed);
        // Still the one error from the start: neither the move under the canvas nor the ignored
        // events add another.
        Assert.Single(m_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ExposedButtonTellsTheFrameItBecameHeld()
    {
        Image image = UiFactory.CreateImage(m_canvas.RectTransform, "Button", Color.White);
        image.RectTransform.SizeDelta = new Vector2(100f, 100f);
        // With anchors and pivot at the lower left, the position is the button's lower left
        // corner. 1000 + 100 / 2 and 500 + 100 / 2 give the centre (1050, 550) pressed below.
        image.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        image.RectTransform.AnchoredPosition = new Vector2(1000f, 500f);
        ButtonExposed button = image.SceneObject.AddComponent<ButtonExposed>();
        var seen = new List<(bool, bool)>();
        new SceneObject("Button Recorder").AddComponent(new ActionBehaviour(() => seen.Add((button.isPressed, button.isPressedThisFrame))));
        Vector2 centre = new(1050f, 550f);

        Pointer(1, PointerPhase.Down, centre);
        // Two frames pass with the button down, so the first sample has both flags set and the
        // second only isPressed; the release adds the third.
        m_f.Frames(2);
        Pointer(1, PointerPhase.Up, centre);
        m_f.Frames();

        Assert.Equal([(true, true), (true, false), (false, false)], seen);
    }

    /// <summary>What the area reported to the updates of each frame.</summary>
    private sealed class FrameRecorder(InputArea area) : Behaviour
    {
        /// <summary>
        /// A value copy, so a frame kept in a local does not change as later frames are recorded.
        /// </summary>
        public readonly record struct Frame(bool IsPressed, bool IsPressedThisFrame, Vector2 Delta, InputAreaGesture Gesture);

        public Frame Last { get; private set; }

        protected override void Update() => Last = new Frame(area.isPressed, area.lastFrameIsPressed, area.lastFrameDelta, area.lastFrameGesture);
    }

    /// <summary>
    /// Runs the given delegate in each Update, which lets a test sample state once per frame
    /// without a class of its own.
    /// </summary>
    private sealed class ActionBehaviour(Action update) : Behaviour
    {
        protected override void Update() => update();
    }
}
