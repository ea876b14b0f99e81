using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

public sealed class ControlsTutorialUiTests : IDisposable
{
    private const float FadeSeconds = 0.5f;
    // The headless screen is 1280 × 720: with this reference, one pixel per canvas unit.
    private static readonly Vector2 s_move = new(300f, 300f);
    private static readonly Vector2 s_throw = new(980f, 300f);
    private static readonly AnimationProperty s_alpha = new("canvasGroup.alpha", static (o, v) => o.GetComponent<CanvasGroup>()!.Alpha = v);

    private readonly GameFixture m_f = new();
    private readonly CanvasGroup m_tutorialAlpha;
    private readonly RectTransform m_hidden;
    private readonly ControlsTutorialUi m_tutorial;
    private readonly InputArea m_moveArea;
    private readonly InputArea m_throwArea;
    private readonly AnimationClip m_fade = new AnimationClip("Fade", FadeSeconds).AddCurve("", s_alpha, AnimationCurve.Linear(0f, 1f, FadeSeconds, 0f));

    public ControlsTutorialUiTests()
    {
        Canvas canvas = UiFactory.CreateCanvas("Canvas");
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        InputArea move = m_moveArea = Area(canvas, "Move", 0f);
        InputArea throwing = m_throwArea = Area(canvas, "Throw", 0.5f);
        m_hidden = UiFactory.CreateRect("Captions", canvas.RectTransform);
        RectTransform tips = UiFactory.CreateRect("Tips", canvas.RectTransform);
        m_tutorialAlpha = tips.SceneObject.AddComponent<CanvasGroup>();
        AnimationPlayer player = tips.SceneObject.AddComponent<AnimationPlayer>();
        m_tutorial = tips.SceneObject.AddComponent(new ControlsTutorialUi(move, throwing, player, m_fade, m_tutorialAlpha, [m_hidden]));
        m_f.Frames();
    }

    public void Dispose() => m_f.Dispose();

    private static InputArea Area(Canvas canvas, string name, float left)
    {
        Image surface = UiFactory.CreateImage(canvas.RectTransform, name, Color.Transparent);
        surface.RectTransform.SetAnchors(new Vector2(left, 0f), new Vector2(left + 0.5f, 1f), new Vector2(0.5f, 0.5f));
        surface.RectTransform.SizeDelta = Vector2.Zero;
        return surface.SceneObject.AddComponent(new InputArea());
    }

    private void Pointer(int id, PointerPhase phase, Vector2 position) => m_f.Runtime.Input.Enqueue(new PointerEvent(id, phase, position));

    /// <summary>Presses at <paramref name="from"/>, then moves by <paramref name="by"/> in the next frame and lets go in the one after.</summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        Pointer(1, PointerPhase.Down, from);
        m_f.Frames();
        Pointer(1, PointerPhase.Move, from + by);
        m_f.Frames();
        Pointer(1, PointerPhase.Up, from + by);
        m_f.Frames();
    }

    private float HiddenAlpha => m_hidden.SceneObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void TutorialKeepsShowingWhileOnlyOneAreaWasUsed()
    {
        Drag(s_move, new Vector2(120f, 0f));
        Drag(s_move, new Vector2(0f, 120f));
        // Swipes the wrong way on the second area do not count.
        Drag(s_throw, new Vector2(0f, -120f));
        Drag(s_throw, new Vector2(120f, 0f));
        m_f.Frames(60);

        Assert.False(m_tutorial.IsFadingOut);
        Assert.Equal(1f, m_tutorialAlpha.Alpha);
        Assert.Equal(0f, HiddenAlpha);
        Assert.False(ControlsTutorialUi.WasCompleted(m_f.Runtime));
    }

    [Fact]
    public void SwipeUpAfterTheDragStartsTheFadeInThatFrameAndTheHiddenInterfaceFadesIn()
    {
        Drag(s_move, new Vector2(120f, 0f));
        Pointer(1, PointerPhase.Down, s_throw);
        m_f.Frames();
        Assert.False(m_tutorial.IsFadingOut);

        Pointer(1, PointerPhase.Move, s_throw + new Vector2(0f, 120f));
        m_f.Frames();
        Assert.True(m_tutorial.IsFadingOut);
        Assert.True(ControlsTutorialUi.WasCompleted(m_f.Runtime));
        Assert.False(ControlsTutorialUi.IsDue(m_f.Runtime));

        m_f.Frames(10);
        Assert.InRange(m_tutorialAlpha.Alpha, 0.01f, 0.99f);
        Assert.Equal(1f - m_tutorialAlpha.Alpha, HiddenAlpha, 5);
    }

    [Fact]
    public void DestroyingTheTutorialShowsTheHiddenInterface()
    {
        Assert.Equal(0f, HiddenAlpha);

        m_tutorial.SceneObject.Destroy();
        m_f.Frames();

        Assert.Equal(1f, HiddenAlpha);
    }

    [Fact]
    public void TutorialNeverFollowedIsNoLongerDueAfterItsLastShowing()
    {
        // The fixture's tutorial has shown once.
        for (int shown = 1; shown < ControlsTutorialUi.MaxShowings; shown++)
        {
            Assert.True(ControlsTutorialUi.IsDue(m_f.Runtime));
            var tips = new SceneObject("More Tips");
            tips.AddComponent(new ControlsTutorialUi(m_moveArea, m_throwArea, tips.AddComponent<AnimationPlayer>(), m_fade, tips.AddComponent<CanvasGroup>(), []));
            m_f.Frames();
        }

        Assert.False(ControlsTutorialUi.IsDue(m_f.Runtime));
        Assert.False(ControlsTutorialUi.WasCompleted(m_f.Runtime));
    }
}
