/*
 * Checks that steady playback allocates nothing on the calling thread. A looping clip with three
 * curves and an event runs beside eight tweens, and AllocationProbe measures rounds of a thousand
 * direct updates of both.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AllocationTests
{
    [Fact]
    public void AdvancingPlayersAndTweensAllocatesNothing()
    {
        var f = new QuarterSecondFixture();
        var panel = new SceneObject("panel");
        var title = new SceneObject("title");
        title.Transform.SetParent(panel.Transform);
        title.AddComponent<Fader>();
        var player = panel.AddComponent<AnimationPlayer>();
        int events = 0;
        player.AddClip(new AnimationClip("pulse", 1f, AnimationWrapMode.Loop)
            .AddCurve("", AnimationProperty.LocalScaleX, AnimationCurve.EaseInOut(0f, 1f, 1f, 2f))
            .AddCurve("", AnimationProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 360f))
            .AddCurve("title", Fader.AlphaProperty, AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .AddEvent(0.5f, "half", _ => events++));
        player.Play("pulse");
        float sum = 0f;
        for (int i = 0; i < 8; i++) Tweens.To(1000f, v => sum += v).SetLink(panel);
        // Two ordinary frames run before measuring and take the clip to 0.5 s, so its event has
        // been raised once already.
        f.Frames(2);
        TweenSystem tweens = f.Runtime.Subsystem<TweenSystem>();

        long allocated = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                player.Update();
                tweens.Step();
            }
        });

        Assert.Equal(0, allocated);
        // Guards against measuring a player that stands still: a thousand quarter-second updates
        // pass the event about 250 times.
        Assert.True(events > 100);
    }
}
