/*
 * Plays clips on small object trees and checks the driven values, the events and the player's
 * state. QuarterSecondFixture advances the clock by 0.25 s a frame, so a one-second clip takes
 * four frames and expected values can be counted off. Playback tests create the fixture first,
 * then build the objects, add the clips, call Play and run frames. Play samples the clip's start
 * at once; the frames after it move the time on and raise the events passed.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>A panel whose child "title" carries a fader, with a player on the panel.</summary>
    private static (AnimationPlayer Player, SceneObject Panel, Fader Title) Panel(string name = "panel")
    {
        var panel = new SceneObject(name);
        var title = new SceneObject("title");
        title.Transform.SetParent(panel.Transform);
        // The player is added to the parent and the fader to the child, so a curve with path ""
        // drives the panel and one with path "title" the fader.
        return (panel.AddComponent<AnimationPlayer>(), panel, title.AddComponent<Fader>());
    }

    /// <summary>Moves the panel's y from 0 to 100 and fades the title in over one second.</summary>
    private static AnimationClip Appear(AnimationWrapMode wrap = AnimationWrapMode.Once, float length = 1f) =>
        new AnimationClip("appear", length, wrap)
            .AddCurve("", AnimationProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, length, 100f))
            .AddCurve("title", Fader.AlphaProperty, AnimationCurve.Linear(0f, 0f, length, 1f));

    [Fact]
    public void ClipDrivesPositionAndAlphaAtStartMiddleAndEnd()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, title) = Panel();
        player.AddClip(Appear());

        Assert.True(player.Play("appear"));
        // No frame has run yet: Play itself has applied time 0, which takes Alpha from its initial
        // -1 to 0.
        Assert.Equal((0f, 0f), (panel.Transform.LocalPosition.Y, title.Alpha));

        f.Frames(2);
        Assert.Equal(50f, panel.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.5f, title.Alpha, 4);
        Assert.Equal(0.5f, player.NormalizedTime, 4);

        f.Frames(2);
        Assert.Equal((100f, 1f), (panel.Transform.LocalPosition.Y, title.Alpha));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void OnceClipThatOvershootsItsEndSamplesTheEndExactlyAndRaisesTheEndEventOnce()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        var ends = new List<float>();
        // The end at 0.6 s falls between two frames, at 0.5 and 0.75. The event records the scale
        // it sees, so reading 7 there proves that the end pose is applied before the end event is
        // raised.
        var clip = new AnimationClip("pop", 0.6f)
            .AddCurve("", AnimationProperty.LocalScaleX, new AnimationCurve(new Keyframe(0f, 0f, 0f, 9f), new Keyframe(0.6f, 7f, 9f, 0f)))
            .AddEvent(0.6f, "ended", p => ends.Add(p.Transform.LocalScale.X));
        player.AddClip(clip);
        player.Play("pop");

        // Two frames reach 0.5 s, still short of the end.
        f.Frames(2);
        Assert.Empty(ends);
        // Six more frames run well past the end, to show that the event is not raised again.
        f.Frames(6);
        Assert.Equal(new[] { 7f }, ends);
        Assert.Equal(7f, panel.Transform.LocalScale.X);
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentClip);
    }

    // A half-second loop with events at its start and its end, for two seconds of frames: the end event once per
    // pass, also when one frame spans several passes.
    [Theory]
    [InlineData(1f, 8, 4)]
    [InlineData(3f, 4, 6)]
    [InlineData(0.5f, 8, 2)]
    public void LoopRaisesItsEventsOncePerPass(float speed, int frames, int expectedPasses)
    {
        // Passes are speed · frames · 0.25 s / 0.5 s. At speed 3, four frames cover 3 s and so 6
        // passes, with each frame spanning one and a half of them.
        var f = new QuarterSecondFixture();
        var (player, _, _) = Panel();
        int starts = 0, ends = 0;
        player.AddClip(new AnimationClip("spin", 0.5f, AnimationWrapMode.Loop)
            .AddCurve("", AnimationProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 0.5f, 90f))
            .AddEvent(0f, "start", _ => starts++)
            .AddEvent(0.5f, "end", _ => ends++));
        player.Speed = speed;
        player.Play("spin");

        f.Frames(frames);

        Assert.Equal(expectedPasses, ends);
        // The pass that begins at the last wrap has started too.
        Assert.Equal(expectedPasses + 1, starts);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void ClampForeverHoldsTheEndAndKeepsPlaying()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        int ends = 0;
        player.AddClip(Appear(AnimationWrapMode.ClampForever).AddEvent(1f, "end", _ => ends++));
        player.Play("appear");

        // Ten frames are 2.5 s, well beyond the one-second clip. The end event must still come
        // once, not in each frame that holds the end.
        f.Frames(10);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y);
        Assert.Equal(1, ends);
        Assert.True(player.IsPlaying);
        Assert.Equal(1f, player.NormalizedTime);
    }

    [Fact]
    public void UnscaledClipRunsWhileTheGameClockIsStopped()
    {
        var f = new QuarterSecondFixture();
        var (realTime, realPanel, _) = Panel("result");
        var (gameTime, gamePanel, _) = Panel("hud");
        realTime.UnscaledTime = true;
        realTime.AddClip(Appear());
        gameTime.AddClip(Appear());
        // With a time scale of 0 the game clock's frames have no length, so only the player on
        // unscaled time can move.
        f.Runtime.Clock.TimeScale = 0f;
        realTime.Play("appear");
        gameTime.Play("appear");

        f.Frames(4);

        Assert.Equal(100f, realPanel.Transform.LocalPosition.Y);
        Assert.False(realTime.IsPlaying);
        // This is the start pose sampled by Play; the clip is waiting at time 0 and has not ended.
        Assert.Equal(0f, gamePanel.Transform.LocalPosition.Y);
        Assert.True(gameTime.IsPlaying);
    }

    [Fact]
    public void ClipStartedDuringAFrameFirstAdvancesInTheNextFrame()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        player.AddClip(Appear());
        // Started by a behaviour that updates after the player, and by one that updates before it.
        var late = new SceneObject("late").AddComponent<Starter>();
        // The player was created first and has already updated when this starter calls Play, so
        // the first frame can show only the start pose.
        late.Target = player;
        f.Frames();
        Assert.Equal(0f, panel.Transform.LocalPosition.Y);
        f.Frames();
        Assert.Equal(25f, panel.Transform.LocalPosition.Y, 4);

        // This starter is created before its player, so the player still updates after Play in the
        // same frame. It must not advance then: the position would be 25 instead of 0.
        var early = new SceneObject("early").AddComponent<Starter>();
        var (second, secondPanel, _) = Panel("second");
        second.AddClip(Appear());
        early.Target = second;
        f.Frames();
        Assert.Equal(0f, secondPanel.Transform.LocalPosition.Y);
    }

    private sealed class Starter : Behaviour
    {
        public AnimationPlayer? Target;

        protected internal override void Update()
        {
            Target?.Play("appear");
            // Clearing the target limits the starter to one Play call, so later frames leave the
            // clip running.
            Target = null;
        }
    }

    [Fact]
    public void EventThatStartsAnotherClipEndsTheFirstClipsEvents()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        var raised = new List<string>();
        // Both events lie at 0.5 s and are due in the same frame. Once the first has started
        // another clip, the second belongs to a clip that is no longer playing and is dropped.
        player.AddClip(new AnimationClip("hide", 1f)
            .AddEvent(0.5f, "switch", p => { raised.Add("switch"); p.Play("appear"); })
            .AddEvent(0.5f, "after", _ => raised.Add("after")));
        player.AddClip(Appear());
        player.Play("hide");

        f.Frames(2);
        Assert.Equal(new[] { "switch" }, raised);
        Assert.Same(player.GetClip("appear"), player.CurrentClip);
        // The new clip stands at its start and takes over no time from the frame that started it;
        // the next frame brings it to 25.
        Assert.Equal(0f, panel.Transform.LocalPosition.Y);
        f.Frames();
        Assert.Equal(25f, panel.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void FailingEventIsLoggedAndTheClipPlaysOn()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        bool laterRaised = false;
        // The throwing event comes first at the shared time, so the later one is raised only if
        // the exception is caught for each event separately.
        player.AddClip(Appear()
            .AddEvent(0.5f, "broken", _ => throw new InvalidOperationException("no label"))
            .AddEvent(0.5f, "later", _ => laterRaised = true));
        player.Play("appear");

        f.Frames(4);
        // The error has to carry both the event's name and the exception's message.
        Assert.Contains(f.Errors, e => e.Contains("'broken'") && e.Contains("no label"));
        Assert.True(laterRaised);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y);
    }

    [Fact]
    public void UnknownClipIsNotPlayedAndMissingObjectsAreSkippedWithAWarning()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        Assert.False(player.Play("appear"));
        Assert.Contains(f.Warnings, w => w.Contains("'appear'"));

        // The title has no child "icon", so this one curve finds no object. Play still returns
        // true, and the clip's other curves go on working.
        player.AddClip(Appear().AddCurve("title/icon", AnimationProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 5f)));
        Assert.True(player.Play("appear"));
        Assert.Contains(f.Warnings, w => w.Contains("'title/icon'"));
        f.Frames(4);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y);
    }

    [Fact]
    public void CopyOfATemplateAnimatesItsOwnObjectsAndHandsItsOwnPlayerToEvents()
    {
        var f = new QuarterSecondFixture();
        var template = SceneObject.CreateTemplate("number");
        var templateTitle = SceneObject.CreateTemplate("title");
        templateTitle.Transform.SetParent(template.Transform);
        templateTitle.AddComponent<Fader>();
        var templatePlayer = template.AddComponent<AnimationPlayer>();
        var endedOn = new List<SceneObject>();
        // The clip and its callback are set up on the template, so the callback can tell who plays
        // it only from the player passed in. The list must end up holding the copy.
        templatePlayer.Clip = Appear().AddEvent(1f, "ended", p => endedOn.Add(p.SceneObject));
        templatePlayer.PlayAutomatically = true;

        SceneObject copy = SceneObject.Instantiate(template);
        // One frame more than the clip's four, which leaves room for the automatic start.
        f.Frames(5);

        Assert.Equal(100f, copy.Transform.LocalPosition.Y);
        Assert.Equal(1f, copy.Transform.Find("title")!.SceneObject.GetComponent<Fader>()!.Alpha);
        Assert.Equal(new[] { copy }, endedOn);
        Assert.Equal(0f, template.Transform.LocalPosition.Y);
        // Alpha is still the fader's initial -1, so the clip has never been sampled on the
        // template.
        Assert.Equal(-1f, templateTitle.GetComponent<Fader>()!.Alpha);
    }

    [Fact]
    public void DefaultClipSetAfterStopIsPlayedByItsName()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        player.AddClip(new AnimationClip("idle", 1f, AnimationWrapMode.Loop));
        player.Play("idle");

        player.Stop();
        AnimationClip fade = Appear();
        // Assigning the default clip also registers it under its name, which is why Play finds it
        // and the count becomes 2 without AddClip.
        player.Clip = fade;
        player.PlayAutomatically = true;
        Assert.True(player.Play(fade.Name));

        Assert.Same(fade, player.GetClip("appear"));
        Assert.Equal(2, player.ClipCount);
        // Four frames reach 100 only if PlayAutomatically does not start the clip over after the
        // explicit Play; a restart on the way would leave it short.
        f.Frames(4);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y);
    }

    [Fact]
    public void JumpToTheEndSamplesItAndRaisesTheEndEventInTheNextFrame()
    {
        var f = new QuarterSecondFixture();
        var (player, panel, _) = Panel();
        int ends = 0;
        player.AddClip(Appear().AddEvent(1f, "end", _ => ends++));
        player.Play("appear");

        // Setting the time samples the pose at once but raises no events. The end event and the
        // stop are left to the next frame's update.
        player.NormalizedTime = 1f;
        Assert.Equal(100f, panel.Transform.LocalPosition.Y);
        Assert.Equal(0, ends);
        f.Frames();
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ActiveCurveShowsTheObjectAboveHalf()
    {
        var f = new QuarterSecondFixture();
        var (player, _, title) = Panel();
        // The flat keys ease from 0 to 1 over half a second, giving 0.5 after one frame and 1
        // after two. The object is active only for values strictly above 0.5.
        player.AddClip(new AnimationClip("blink", 1f)
            .AddCurve("title", AnimationProperty.Active, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))));
        player.Play("blink");
        Assert.False(title.SceneObject.ActiveSelf);
        f.Frames();
        Assert.False(title.SceneObject.ActiveSelf); // 0.5 at a quarter second: not above half
        f.Frames();
        Assert.True(title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClipsRejectInvalidLengthsAndEventsOutsideThem()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("a", -1f));
        // Zero length is refused for a loop, whose passes would use up no time. An event may lie
        // exactly on the clip's end, as other tests do, but not beyond it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("a", 0f, AnimationWrapMode.Loop));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("a", 1f).AddEvent(1.5f, "late", _ => { }));
    }
}
