/*
 * Steps routines and async work through a headless run and checks when they resume and when they
 * stop. Each test builds a HeadlessRun first, puts a behaviour on a new scene object, starts its
 * work and then calls Frames by hand. Waiter supplies waiting and counting routines whose fields
 * record what happened, while AsyncStarter launches a task from Start so that its continuation can
 * be traced back to the frame loop.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Null until the wait ends. Both waits record the unscaled clock, so their lengths can be
        /// compared directly.
        /// </summary>
        public float? GameDoneAt;
        public float? RealDoneAt;
        public int Ticks;

        public IEnumerator WaitGame(float s)
        {
            yield return new WaitForSeconds(s);
            GameDoneAt = Runtime.Clock.RealtimeSinceStartup;
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            RealDoneAt = Runtime.Clock.RealtimeSinceStartup;
        }

        public IEnumerator Tick()
        {
            // Endless on purpose, so only disabling or destroying the object can stop it.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void GameTimeWaitsStretchUnderSlowMotionButRealTimeWaitsDoNot()
    {
        var f = new HeadlessRun();
        var w = new SceneObject("w").AddComponent<Waiter>();
        // Game time now runs at a fifth of real time, so a game wait of 1 s takes 1 / 0.2 = 5 s on
        // the real clock.
        f.Runtime.Clock.TimeScale = 0.2f;
        w.StartRoutine(w.WaitGame(1f));
        w.StartRoutine(w.WaitReal(1f));
        f.Frames(6 * 60);
        Assert.NotNull(w.RealDoneAt);
        Assert.InRange(w.RealDoneAt!.Value, 1f, 1.05f);
        Assert.NotNull(w.GameDoneAt);
        Assert.InRange(w.GameDoneAt!.Value, 5f, 5.05f);
    }

    [Fact]
    public void RoutineEndsWhenItsObjectIsDisabledOrDestroyed()
    {
        var f = new HeadlessRun();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var routine = w.StartRoutine(w.Tick());
        // StartRoutine runs the body up to its first yield at once, so one tick is counted before
        // any frame. Three frames then bring it to 4.
        Assert.Equal(1, w.Ticks);
        f.Frames(3);
        Assert.Equal(4, w.Ticks);
        w.SceneObject.SetActive(false);
        f.Frames(3);
        Assert.Equal(4, w.Ticks);
        Assert.False(routine.IsRunning);

        w.SceneObject.SetActive(true);
        var second = w.StartRoutine(w.Tick());
        w.SceneObject.Destroy();
        f.Frames(3);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void WaitUntilAndNestedRoutinesResumeInOrder()
    {
        var f = new HeadlessRun();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var steps = new List<string>();
        bool open = false;
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            steps.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => open);
            steps.Add("opened");
            // Outer stays suspended until the yielded enumerator has run out.
            yield return Inner();
            steps.Add("outer done");
        }
        w.StartRoutine(Outer());
        f.Frames(2);
        Assert.Empty(steps);
        // The lambda captured this variable, so the waiting routine sees the new value at its next
        // check.
        open = true;
        f.Frames(3);
        Assert.Equal(new[] { "opened", "inner", "inner done", "outer done" }, steps);
    }

    private sealed class AsyncStarter : Behaviour
    {
        public Func<Task>? Work;
        public Task? Running;
        /// <summary>
        /// Work must be assigned after AddComponent and before the first frame, because Start
        /// invokes it without a null check.
        /// </summary>
        protected internal override void Start() => Running = Work!();
    }

    [Fact]
    public void AsyncWorkStartedByABehaviourResumesInsideTheFrameLoop()
    {
        var f = new HeadlessRun();
        int thread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        bool resumedInsideAFrame = false;
        bool stepping = false;
        var starter = new SceneObject("async").AddComponent<AsyncStarter>();
        starter.Work = async () =>
        {
            await Task.Delay(1);
            resumedOn = Environment.CurrentManagedThreadId;
            // The flag is true only while Frames is executing, so it tells a resume inside a frame
            // from one between frames.
            resumedInsideAFrame = stepping;
        };
        // Running is null until Start has run, and the pattern keeps looping for that too. The cap
        // stops a lost continuation from hanging the test.
        for (int i = 0; i < 10_000 && starter.Running is not { IsCompleted: true }; i++)
        {
            stepping = true;
            f.Frames();
            stepping = false;
            Thread.Sleep(1);
        }
        Assert.True(starter.Running!.IsCompletedSuccessfully);
        Assert.Equal(thread, resumedOn);
        Assert.True(resumedInsideAFrame);
        // Stepping frames must not leave the runtime's context installed on the calling thread.
        Assert.NotSame(f.Runtime.SynchronizationContext, SynchronizationContext.Current);
    }
}
