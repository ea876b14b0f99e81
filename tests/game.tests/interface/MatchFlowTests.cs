/*
 * Drives a headless match through MatchFixture and checks how the pause marker, the play button,
 * the count-in and the joysticks follow one another from start to finish. Start builds the fixture
 * and runs one frame, because the simulation starts with the first frame and World throws before
 * that. The tests then press the button or add marker entities such as CGamePaused and
 * CGameFinished, let frames pass, and read the outcome from entity counts and active flags. One
 * test borrows only the fixture's runtime, to exercise the joystick visibility controller on its
 * own.
 */
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchFlowTests : IDisposable
{
    /// <summary>
    /// Each test assigns this first, through Start or directly. Dispose dereferences it, so a test
    /// that left it unset would fail during cleanup.
    /// </summary>
    private MatchFixture m_f = null!;

    public void Dispose() => m_f.Dispose();

    private MatchFixture Start(bool startPaused)
    {
        m_f = new MatchFixture(startPaused);
        m_f.Frames();
        return m_f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PausedMatchWaitsBehindThePlayButtonUntilItsClipHasPlayedAndANewPlayersCountIn(bool newPlayer)
    {
        MatchFixture f = Start(startPaused: true);
        // One finished match makes a player no longer new.
        if (!newPlayer) f.Runtime.Subsystem<PlayerProgress>().OnMatchDecided(false);
        PreFightPlayButton button = f.Links.preFightPlayButton;
        // Two idle seconds show that the pause does not run out by itself.
        f.Seconds(2f);

        Assert.True(button.SceneObject.ActiveSelf);
        Assert.False(button.canStartGame);
        Assert.Equal(1, f.Count<CGamePaused>());
        Assert.False(f.JoysticksShown);

        f.Click(button.RectTransform());

        // Pressed: the joysticks come in while the button still plays out and the pause still holds.
        Assert.True(button.alreadyPressed);
        Assert.True(f.JoysticksShown);
        Assert.Equal(1, f.Count<CGamePaused>());

        f.Seconds(0.5f);
        Assert.False(button.SceneObject.ActiveSelf);
        // Inactive labels are included because the count-in is hidden when it is not running.
        Label count = f.Runtime.Scenes.FindAll<Label>(includeInactive: true).Single(l => l.Name == "Count-in");
        if (newPlayer)
        {
            var shown = new List<string>();
            // The limit is 240 frames, four seconds at 60 per second, so a count-in that never
            // ends fails the assertions below instead of hanging the run.
            for (int frame = 0; frame < 60 * 4 && !button.canStartGame; frame++)
            {
                Assert.Equal(1, f.Count<CGamePaused>());
                // A digit stays up for many frames, so the text is recorded only when it changes:
                // 3, 3, 2, 2, 1 becomes 3, 2, 1.
                if (count.SceneObject.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != count.Text)) shown.Add(count.Text);
                f.Frames();
            }
            Assert.Equal(["3", "2", "1"], shown);
            f.Frames();
        }
        Assert.False(count.SceneObject.ActiveInHierarchy);
        Assert.True(button.canStartGame);
        Assert.Equal(0, f.Count<CGamePaused>());
        Assert.True(f.JoysticksShown);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void PressesAfterTheFirstAreIgnored()
    {
        MatchFixture f = Start(startPaused: true);
        PreFightPlayButton button = f.Links.preFightPlayButton;
        var player = button.SceneObject.GetComponent<AnimationPlayer>()!;

        button.OnButtonPressed();
        f.Seconds(0.2f);
        // No frame runs between this reading and the second press, so the times must match
        // exactly. A press that restarted the clip would move the time back.
        float timeIntoClip = player.Time;
        button.OnButtonPressed();

        Assert.Equal(timeIntoClip, player.Time);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void RunningStartHasNoPauseNoPlayButtonAndShowsTheJoysticksAtOnce()
    {
        MatchFixture f = Start(startPaused: false);
        f.Frames(2);

        Assert.Equal(0, f.Count<CGamePaused>());
        Assert.False(f.Links.preFightPlayButton.SceneObject.ActiveSelf);
        Assert.True(f.JoysticksShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FinishedMatchHidesTheJoysticksWhateverThePause(bool startPaused)
    {
        MatchFixture f = Start(startPaused);
        // The handler is called directly because the button is hidden in the running case and
        // could not be clicked there.
        f.Links.preFightPlayButton.OnButtonPressed();
        f.Frames(2);
        Assert.True(f.JoysticksShown);

        f.World.NewEntity().Get<CGameFinished>();
        f.Seconds(0.5f);

        Assert.False(f.JoysticksShown);
    }

    /// <summary>
    /// The joysticks are hidden when the match is finished, or when it is paused with the button
    /// shown and not yet pressed. Every other row expects them visible.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true)] // running
    [InlineData(true, true, false, false, false)] // behind the play button
    [InlineData(true, true, true, false, true)] // pressed, the pause not yet over
    [InlineData(true, false, false, false, true)] // the button already gone, the pause marker still there
    [InlineData(false, false, false, true, false)] // match over
    [InlineData(true, true, true, true, false)] // match over, whatever the pause
    public void JoysticksShowWhileTheFightersCanBeControlled(bool paused, bool buttonShown, bool pressed, bool finished, bool visible)
    {
        MatchFixture f = Start(startPaused: false);
        PreFightPlayButton button = f.Links.preFightPlayButton;
        if (paused) f.World.NewEntity().Get<CGamePaused>();
        button.SceneObject.SetActive(buttonShown);
        button.alreadyPressed = pressed;
        if (finished) f.World.NewEntity().Get<CGameFinished>();

        f.Seconds(0.5f);

        Assert.Equal(visible, f.JoysticksShown);
    }

    [Fact]
    public void VisibilityControllerPlaysOneClipPerChange()
    {
        m_f = new MatchFixture();
        var holder = new SceneObject("Holder");
        AnimationPlayer player = holder.AddComponent<AnimationPlayer>();
        var plays = new List<string>();
        // An event at time 0 fires as its clip begins, so the list records which clips started and
        // in what order.
        var appear = new AnimationClip("appear", 0.1f).AddEvent(0f, "appeared", _ => plays.Add("appear"));
        var disappear = new AnimationClip("disappear", 0.1f).AddEvent(0f, "disappeared", _ => plays.Add("disappear"));
        player.AddClip(appear);
        player.AddClip(disappear);
        var controller = holder.AddComponent(new JoystickVisibilityController(player, appear, disappear));

        // Hiding and then showing before any frame has run leaves only "appear" in the list. The
        // repeated true below adds nothing, so four calls give two plays.
        controller.SetVisible(false);
        controller.SetVisible(true);
        m_f.Frames(2);
        controller.SetVisible(true);
        m_f.Frames(2);
        controller.SetVisible(false);
        m_f.Frames(2);

        Assert.Equal(["appear", "disappear"], plays);
    }
}
