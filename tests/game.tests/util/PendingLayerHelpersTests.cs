/*
 * Tests helpers for curves, animation players and canvases. The curve tests are pure arithmetic on
 * one shared ramp, while the others build small scene objects on the test runtime that is started
 * for each test.
 */
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

public sealed class PendingLayerHelpersTests
{
    private readonly Runtime m_runtime = TestRuntime.Start();

    /// <summary>
    /// Rises by 5 per unit of time, from 0 at time 0 to 10 at time 2.
    /// </summary>
    private static AnimationCurve Ramp() => AnimationCurve.Linear(0f, 0f, 2f, 10f);

    /// <summary>
    /// Time is scaled by the curve's length over maxTime: 2.5 of 5 reads the ramp at 1, giving 5. A
    /// maxTime of zero gives the final value whatever the current time, even a negative one.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(2.5f, 5f, 5f)]
    [InlineData(5f, 5f, 10f)]
    [InlineData(3f, 0f, 10f)]
    [InlineData(-7f, 0f, 10f)]
    public void EvaluateCustomStretchesTheCurveSoItsLastKeyFallsAtMaxTime(float currentTime, float maxTime, float expected) =>
        Assert.Equal(expected, Ramp().EvaluateCustom(currentTime, maxTime), 4);

    /// <summary>
    /// With 1 of 4 remaining, three quarters have passed, so the ramp is read at 1.5 and gives 7.5.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f, 0f)]
    [InlineData(1f, 4f, 7.5f)]
    [InlineData(0f, 4f, 10f)]
    public void EvaluateCustomReverseReadsFromStartAsRemainingTimeCountsDown(float remaining, float maxTime, float expected) =>
        Assert.Equal(expected, Ramp().EvaluateCustomReverse(remaining, maxTime), 4);

    [Fact]
    public void SetAndAutoPlayWithoutClipLeavesPlayingClipAlone()
    {
        AnimationPlayer player = new SceneObject("Animated").AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("Spin", 1f);
        Assert.True(player.SetAndAutoPlay(clip));

        // A null clip is refused with false and must not clear the clip or the autoplay flag set
        // by the first call.
        Assert.False(player.SetAndAutoPlay(null));
        Assert.Same(clip, player.CurrentClip);
        Assert.True(player.PlayAutomatically);
        Assert.Same(clip, player.Clip);
    }

    [Fact]
    public void CanvasIsFoundOnTheRectanglesObjectOrItsAncestors()
    {
        // The object is given a RectTransform explicitly, which the cast further down depends on.
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        var child = new RectTransform();
        new SceneObject("Label", child).Transform.SetParent(canvasObject.Transform);
        var loose = new RectTransform();
        _ = new SceneObject("Loose", loose);

        Assert.Same(canvas, child.GetCanvas());
        // The search begins at the rectangle's own object, not at its parent.
        Assert.Same(canvas, ((RectTransform)canvasObject.Transform).GetCanvas());
        Assert.False(loose.TryToFindCanvas(out Canvas? none));
        Assert.Null(none);
        _ = m_runtime;
    }
}
