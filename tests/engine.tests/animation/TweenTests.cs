/*
 * Checks tween timing, completion, killing, linking, failure handling, easing and recycling
 * through the values that tweens hand to their callbacks. Each test builds its own fixture before
 * it touches the static Tweens entry point, makes tweens, then steps whole frames of 0.25 s and
 * compares the collected list. A tween reports progress from 0 to 1, so a 1 s tween gives 0.25,
 * 0.5, 0.75 and 1. Quarters are exact in binary, which is why the lists are compared without a
 * tolerance.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class TweenTests
{
    [Fact]
    public void TweenReachesExactlyOneAndCompletesOnce()
    {
        var f = new QuarterSecondFixture();
        Tweens.Init();
        var values = new List<float>();
        int completions = 0;
        Tween tween = Tweens.To(1f, values.Add).OnComplete(() => completions++);

        // Eight frames are 2 s, twice the tween's length: an ended tween that still ran would show
        // up as a fifth value or a second completion.
        f.Frames(8);

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, values);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, f.Runtime.Subsystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void ZeroDurationTweenCompletesAtItsFirstUpdate()
    {
        var f = new QuarterSecondFixture();
        var values = new List<float>();
        int completions = 0;
        Tweens.To(0f, values.Add).OnComplete(() => completions++);

        // The second frame is there to show that the tween ended in the first. Its only value is
        // 1, the end position, with no 0 before it.
        f.Frames(2);

        Assert.Equal(new[] { 1f }, values);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void KilledTweenStopsWithoutCompleting()
    {
        var f = new QuarterSecondFixture();
        var values = new List<float>();
        bool completed = false;
        Tween tween = Tweens.To(1f, values.Add).OnComplete(() => completed = true);

        f.Frames(2);
        tween.Kill();
        // One second more would have carried the tween from 0.5 to its end, so the short list and
        // the unset flag both come from Kill.
        f.Frames(4);

        Assert.Equal(new[] { 0.25f, 0.5f }, values);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void LinkedTweenDiesWithItsObject()
    {
        var f = new QuarterSecondFixture();
        var blood = new SceneObject("blood");
        var marker = new SceneObject("marker");
        int updates = 0;
        bool completed = false;
        // 4.9 s is far longer than the six frames stepped here (1.5 s), so neither tween can end
        // by running out.
        Tween tween = Tweens.To(4.9f, _ => updates++).SetLink(blood).OnComplete(() => completed = true);
        Tween other = Tweens.To(4.9f, _ => { }).SetLink(marker);

        f.Frames(2);
        blood.Destroy();
        f.Frames();
        Assert.Equal(3, updates); // the object goes at the end of the frame, after the tweens ran
        // Immediate destruction between frames: the linked object is already gone when the next
        // tween pass begins.
        marker.DestroyImmediate();
        f.Frames(3);

        Assert.Equal(3, updates);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void FailingTweenIsKilledAndLoggedInSafeModeWhileTheOthersRunOn()
    {
        var f = new QuarterSecondFixture();
        Tweens.Init();
        int failing = 0;
        var healthy = new List<float>();
        // Made before the healthy tween, so its exception comes up earlier in the same pass; the
        // healthy tween's full list shows that the pass went on.
        Tween broken = Tweens.To(1f, _ =>
        {
            failing++;
            throw new InvalidOperationException("marker is gone");
        });
        Tweens.To(1f, healthy.Add);

        f.Frames(4);

        // One call in four frames: the tween is killed at its first exception and not tried again.
        Assert.Equal(1, failing);
        Assert.False(broken.IsActive);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, healthy);
        Assert.Single(f.Errors, e => e.Contains("marker is gone"));
    }

    [Fact]
    public void FailingTweenWithoutSafeModeEndsThatFramesPassButNotTheNext()
    {
        var f = new QuarterSecondFixture();
        Tweens.Init(new TweenSettings { SafeMode = false });
        Tween broken = Tweens.To(1f, _ => throw new InvalidOperationException("marker is gone"));
        var after = new List<float>();
        Tweens.To(1f, after.Add);

        f.Frames(2);

        Assert.False(broken.IsActive);
        Assert.Single(f.Errors, e => e.Contains("marker is gone"));
        // Frame one throws before this tween's turn, and frame two gives it 0.25 rather than 0.5:
        // the pass it missed did not advance its time.
        Assert.Equal(new[] { 0.25f }, after);
    }

    [Fact]
    public void UnscaledTweenRunsWhileTheGameClockIsStopped()
    {
        var f = new QuarterSecondFixture();
        f.Runtime.Clock.TimeScale = 0f;
        var real = new List<float>();
        var game = new List<float>();
        Tweens.To(0.5f, real.Add).SetUpdate(true);
        Tweens.To(0.5f, game.Add);

        f.Frames(2);

        Assert.Equal(new[] { 0.5f, 1f }, real);
        // A tween on the stopped game clock is still called each frame, with progress 0, so
        // callbacks must expect repeated values.
        Assert.Equal(new[] { 0f, 0f }, game);
    }

    [Fact]
    public void EaseShapesTheValueByFunctionOrCurve()
    {
        var f = new QuarterSecondFixture();
        var squared = new List<float>();
        var curved = new List<float>();
        Tweens.To(1f, squared.Add).SetEase(p => p * p);
        // Progress is spread over the curve's own key times, here 2 to 4: progress 0.5 reads the
        // curve at 3 and gives 15, progress 1 reads it at 4 and gives 20.
        Tweens.To(0.5f, curved.Add).SetEase(AnimationCurve.Linear(2f, 10f, 4f, 20f));

        f.Frames(2);

        Assert.Equal(new[] { 0.0625f, 0.25f }, squared);
        Assert.Equal(new[] { 15f, 20f }, curved);
    }

    [Fact]
    public void TweenMadeInsideATweenCallbackStartsInTheNextPass()
    {
        var f = new QuarterSecondFixture();
        var inner = new List<float>();
        // The outer tween has no length, so its callback runs once and makes just one inner tween.
        Tweens.To(0f, _ => Tweens.To(0.5f, inner.Add));

        f.Frames();
        Assert.Empty(inner);
        f.Frames(2);
        Assert.Equal(new[] { 0.5f, 1f }, inner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndedTweensAreReusedOnlyWithRecycling(bool recycle)
    {
        var f = new QuarterSecondFixture();
        Tweens.Init(new TweenSettings { Recycle = recycle });
        Tween first = Tweens.To(0f, _ => { });
        // The first tween has to end before the second is made, as only an ended one can be
        // reused.
        f.Frames();

        Tween second = Tweens.To(1f, _ => { });

        // With recycling on, a kept reference to an ended tween may come to stand for a later one.
        // The checks below make sure that the reused object is active again and has the new
        // duration of 1, not the old 0.
        Assert.Equal(recycle, ReferenceEquals(first, second));
        Assert.True(second.IsActive);
        Assert.Equal(1f, second.Duration);
    }

    [Fact]
    public void ReadyLineIsWrittenOnlyWhenTheLogLevelAdmitsInfo()
    {
        var f = new QuarterSecondFixture();
        Tweens.Init();
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Info), m => m.StartsWith("Tweens ready"));

        Tweens.Init(new TweenSettings { LogLevel = LogLevel.Info });
        Assert.Contains("Tweens ready: recycling off, safe mode on, log level Info.", f.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TweensRunOnAcrossSceneChangesFromOneRunner()
    {
        var f = new QuarterSecondFixture();
        f.Runtime.Scenes.Register("first", _ => new SceneObject("a"));
        f.Runtime.Scenes.Register("second", _ => new SceneObject("b"));
        Tweens.Init();
        Tweens.Init();
        var values = new List<float>();
        Tweens.To(1f, values.Add);

        f.Runtime.Scenes.LoadSceneAsync("first");
        f.Frames(2);
        f.Runtime.Scenes.LoadSceneAsync("second");
        f.Frames(2);

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, values);
        // Two Init calls and two scene loads leave a single runner among the persistent roots; a
        // second one could advance the tweens twice a frame.
        Assert.Single(f.Runtime.Scenes.Persistent.Roots, r => r.Name == "[Tweens]");
    }

    [Fact]
    public void NegativeOrNonFiniteDurationIsRejected()
    {
        // No frame is stepped, so the exception has to come from the call to To itself. NaN needs
        // its own case because it fails every ordered comparison, and a plain check for below zero
        // would let it pass.
        _ = new QuarterSecondFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(-1f, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(float.NaN, _ => { }));
    }
}
