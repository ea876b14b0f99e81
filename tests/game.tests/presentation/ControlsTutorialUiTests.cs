/*
 * Drives the controls tutorial with two real joysticks and checks when its tips fade out, what
 * happens to the interface it hides meanwhile, which input it reports and when it stops being due.
 * The constructor builds the canvas, sticks, hidden captions and tips, then runs a frame, so each
 * test begins with the tutorial already shown once. Play feeds stick positions frame by frame,
 * while the input test goes through the runtime's input queue. Completion and the number of
 * showings are read through the runtime, not from one tutorial instance.
 */
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class ControlsTutorialUiTests : IDisposable
{
    private const float FadeSeconds = 0.5f;
    /// <summary>
    /// Writes through the canvas group of the animated object, so that object must carry one before
    /// the clip plays.
    /// </summary>
    private static readonly AnimationProperty s_alpha = new("canvasGroup.alpha", static (o, v) => o.GetComponent<CanvasGroup>()!.Alpha = v);

    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly CanvasGroup m_tutorialAlpha;
    private readonly RectTransform m_hidden;
    private readonly ControlsTutorialUi m_tutorial;
    private readonly Joystick m_move;
    private readonly Joystick m_throw;
    private readonly List<ControlsInput> m_inputs = new();
    private readonly AnimationClip m_fade = new AnimationClip("Fade", FadeSeconds).AddCurve("", s_alpha, AnimationCurve.Linear(0f, 1f, FadeSeconds, 0f));

    public ControlsTutorialUiTests()
    {
        Canvas canvas = UiFactory.CreateCanvas("Canvas");
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        m_move = UiFactory.CreateJoystick(canvas.RectTransform, name: "Move");
        m_throw = UiFactory.CreateJoystick(canvas.RectTransform, name: "Throw");
        m_hidden = UiFactory.CreateRect("Captions", canvas.RectTransform);
        RectTransform tips = UiFactory.CreateRect("Tips", canvas.RectTransform);
        m_tutorialAlpha = tips.SceneObject.AddComponent<CanvasGroup>();
        AnimationPlayer player = tips.SceneObject.AddComponent<AnimationPlayer>();
        m_tutorial = tips.SceneObject.AddComponent(new ControlsTutorialUi(m_move, m_throw, player, m_fade, m_tutorialAlpha, [m_hidden]));
        // Subscribed before the first frame, so a change reported in that frame would be recorded
        // too.
        m_tutorial.InputChanged += m_inputs.Add;
        m_f.Frames();
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// The constructor adds no canvas group to the captions itself; reading this relies on one
    /// being there after the first frame.
    /// </summary>
    private float HiddenAlpha => m_hidden.SceneObject.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Plays the sticks frame by frame: 'm' moves the movement stick for a frame and lets it go, 'p' holds the throwing
    /// stick pulled, 'c' lets it spring back to its centre, 's' leads it back slowly (into the dead zone, not to the
    /// centre), '.' is a frame with both sticks at rest. Returns the frame the tips began to fade in, -1 for none.
    /// </summary>
    private int Play(string frames)
    {
        // The pull outlives the loop pass: 'p', 'c' and 's' set it, while 'm' and '.' carry the
        // last one over. In "ppmppc" the throwing stick therefore stays pulled while the other one
        // moves.
        Vector2 pull = Vector2.Zero;
        for (int i = 0; i < frames.Length; i++)
        {
            m_move.SetAxesForTesting(frames[i] == 'm' ? new Vector2(0.6f, 0f) : Vector2.Zero);
            pull = frames[i] switch { 'p' => new Vector2(0.9f, 0.2f), 'c' => Vector2.Zero, 's' => new Vector2(0.03f, 0f), _ => pull };
            m_throw.SetAxesForTesting(pull);
            m_f.Frames();
            // Stops at the first fading frame, so the rest of the string is not played.
            if (m_tutorial.IsFadingOut) return i;
        }
        return -1;
    }

    /// <summary>
    /// Both conditions are needed, in either order. In "pppc..m.." the pull is let go at frame 3,
    /// but the tips wait for the movement at frame 6. In "m.pppsc.." the stick passes through a
    /// slight 0.03 lean before its centre, which does not count as letting go.
    /// </summary>
    [Theory]
    [InlineData("m.m.m....", -1)]
    [InlineData("pppc.pppc.", -1)]
    [InlineData("m.pppsc..", -1)]
    [InlineData("m.pppc..", 5)]
    [InlineData("pppc..m..", 6)]
    [InlineData("ppmppc..", 5)]
    public void TipsCloseOnlyOnceTheFighterHasMovedAndAPullWasLetGo(string frames, int closedAt)
    {
        Assert.Equal(closedAt, Play(frames));
        // Play returns on the frame the fade begins, so completion must be stored by then, not
        // when the fade ends.
        Assert.Equal(closedAt >= 0, ControlsTutorialUi.WasCompleted(m_f.Runtime));
        if (closedAt < 0)
        {
            Assert.Equal(1f, m_tutorialAlpha.Alpha);
            Assert.Equal(0f, HiddenAlpha);
        }
    }

    [Fact]
    public void FadeRunsOutAsTheHiddenInterfaceFadesIn()
    {
        Play("m.ppc");
        Assert.True(m_tutorial.IsFadingOut);
        Assert.False(ControlsTutorialUi.IsDue(m_f.Runtime));

        m_f.Frames(10);
        // Ten frames must land inside the half-second fade; the range leaves out both ends, so a
        // fade that has not started or is already over fails.
        Assert.InRange(m_tutorialAlpha.Alpha, 0.01f, 0.99f);
        Assert.Equal(1f - m_tutorialAlpha.Alpha, HiddenAlpha, 5);
    }

    [Fact]
    public void TheInputLastUsedIsToldWhenItChanges()
    {
        // The starting input raises no event, which is why the pointer appears just once in the
        // list below, after the pad.
        Assert.Equal(ControlsInput.Pointer, m_tutorial.LastInput);
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.W, true));
        m_f.Frames();
        // Letting the key go must add no entry of its own.
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.W, false));
        m_f.Frames();
        m_f.Runtime.Input.SetGamepad(new GamepadState(new Vector2(0f, 0.1f), Vector2.Zero, default));
        m_f.Frames();
        m_f.Runtime.Input.SetGamepad(new GamepadState(new Vector2(0.8f, 0f), Vector2.Zero, default));
        m_f.Frames();
        m_f.Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Down, new Vector2(300f, 300f)));
        m_f.Frames();

        // A resting pad stick drifting a little is no use of the pad.
        Assert.Equal([ControlsInput.Keys, ControlsInput.Gamepad, ControlsInput.Pointer], m_inputs);
        Assert.Equal(ControlsInput.Pointer, m_tutorial.LastInput);
    }

    [Fact]
    public void DestroyingTheTutorialShowsTheHiddenInterface()
    {
        Assert.Equal(0f, HiddenAlpha);

        m_tutorial.SceneObject.Destroy();
        // The captions are read after a frame has run on the destroyed tutorial.
        m_f.Frames();

        Assert.Equal(1f, HiddenAlpha);
    }

    [Fact]
    public void TutorialNeverFollowedIsNoLongerDueAfterItsLastShowing()
    {
        // The fixture's tutorial has shown once.
        for (int shown = 1; shown < ControlsTutorialUi.MaxShowings; shown++)
        {
            // Starting at 1 counts the fixture's showing, so the loop adds MaxShowings - 1 more,
            // and the tutorial must still be due before each.
            Assert.True(ControlsTutorialUi.IsDue(m_f.Runtime));
            var tips = new SceneObject("More Tips");
            tips.AddComponent(new ControlsTutorialUi(m_move, m_throw, tips.AddComponent<AnimationPlayer>(), m_fade, tips.AddComponent<CanvasGroup>(), []));
            m_f.Frames();
        }

        Assert.False(ControlsTutorialUi.IsDue(m_f.Runtime));
        // Not due, yet not completed: the count of showings alone ended it.
        Assert.False(ControlsTutorialUi.WasCompleted(m_f.Runtime));
    }
}
