/*
 * Checks when the engine calls a behaviour's lifecycle methods and when destroyed objects really
 * go. Most tests attach a Recorder or a small private behaviour to a scene object, step frames,
 * and compare the journal or flags. Adding a component to an active object wakes it inside the
 * call, while Start waits for a frame. Destroy is carried out at the end of a frame,
 * DestroyImmediate inside the call.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void BehaviourGoesThroughAwakeEnableStartUpdateLateUpdateThenDisableAndDestroy()
    {
        var f = new HeadlessRun();
        var obj = new SceneObject("fighter");
        var r = obj.AddComponent<Recorder>();

        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Journal);
        f.Frames();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Journal);

        r.Journal.Clear();
        obj.Destroy();
        f.Frames();
        // The object still gets its updates in the frame after Destroy was called, because removal
        // comes once they have run.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Journal);
        Assert.True(obj.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateEvenAfterDisableAndEnable()
    {
        var f = new HeadlessRun();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Enabled = false;
        // This frame leaves no entry: a disabled behaviour gets neither Start nor updates, and its
        // Start waits until it is enabled again.
        f.Frames();
        r.Enabled = true;
        f.Frames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndChildrenFollowTheirParent()
    {
        var f = new HeadlessRun();
        var parent = new SceneObject("parent");
        // Switched off before the child is attached, so the recorder is added to an object that is
        // already inactive through its parent and isn't woken.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Journal);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Journal[^1]);
        f.Frames();
        Assert.DoesNotContain("Update", r.Journal);
    }

    [Fact]
    public void ExceptionInOneBehaviourIsLoggedAndTheOthersStillRun()
    {
        var f = new HeadlessRun();
        new SceneObject("broken").AddComponent<Throwing>();
        var healthy = new SceneObject("healthy").AddComponent<Recorder>();
        f.Frames(2);
        Assert.Equal(2, healthy.Journal.Count(j => j == "Update"));
        Assert.Equal(2, healthy.Journal.Count(j => j == "LateUpdate"));
        // One error for each of the two frames: a behaviour that throws stays enabled and is
        // called again in the next frame.
        Assert.Equal(2, f.Errors.Count(e => e.Contains("Throwing.Update on 'broken'") && e.Contains("boom")));
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void DeferredDestructionKeepsTheObjectUntilTheEndOfTheFrame()
    {
        var f = new HeadlessRun();
        var victim = new SceneObject("victim");
        var child = new SceneObject("child");
        child.Transform.SetParent(victim.Transform);
        // The killer acts in Update and the observer looks in LateUpdate of the same frame, so the
        // flag shows that the victim outlived the call to Destroy.
        var killer = new SceneObject("killer").AddComponent<DestroyInUpdate>();
        killer.Target = victim;
        var observer = new SceneObject("observer").AddComponent<ObserveLate>();
        observer.Target = victim;

        f.Frames();
        Assert.True(observer.SawAliveInLateUpdate);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(victim, f.Runtime.Scenes.ActiveScene!.RootObjects);
    }

    private sealed class DestroyInUpdate : Behaviour
    {
        public SceneObject? Target;
        protected internal override void Update() => Target?.Destroy();
    }

    private sealed class ObserveLate : Behaviour
    {
        public SceneObject? Target;
        public bool SawAliveInLateUpdate;
        protected internal override void LateUpdate() => SawAliveInLateUpdate = Target.IsAlive();
    }

    [Fact]
    public void DelayedDestructionCountsGameTimeSoSlowMotionDelaysIt()
    {
        var f = new HeadlessRun();
        var blade = new SceneObject("blade");
        f.Runtime.Clock.TimeScale = 0.5f;
        blade.Destroy(1f);
        f.Frames(100); // 100 frames of 1/60 s at half speed: 0.83 s of game time
        Assert.False(blade.IsDestroyed);
        // 130 frames in all are 130 / 60 × 0.5 = 1.08 s of game time, just past the delay of 1 s.
        f.Frames(30);
        Assert.True(blade.IsDestroyed);
    }

    [Fact]
    public void DestroyingOneBehaviourLeavesItsObject()
    {
        var f = new HeadlessRun();
        var obj = new SceneObject("holder");
        var r = obj.AddComponent<Recorder>();
        r.Destroy(0.5f);
        // At 1/60 s a frame, the delay of 0.5 s is 30 frames. The checks at 29 and 31 keep clear
        // of the frame where float rounding would decide.
        f.Frames(29);
        Assert.False(r.IsDestroyed);
        f.Frames(2);
        Assert.True(r.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Recorder>());
        // The updates are filtered out; what is left shows that each closing call came once and in
        // order.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Journal.Where(j => j is "OnDisable" or "OnDestroy"));
    }

    [Fact]
    public void ImmediateDestructionHappensAtOnce()
    {
        var f = new HeadlessRun();
        var obj = new SceneObject("now");
        var r = obj.AddComponent<Recorder>();
        obj.DestroyImmediate();
        Assert.True(obj.IsDestroyed);
        Assert.Equal("OnDestroy", r.Journal[^1]);
        // Steps a frame to show that the destroyed behaviour is no longer in the update lists.
        f.Frames();
        Assert.DoesNotContain("Update", r.Journal);
    }

    [Fact]
    public void PauseResumeAndQuitReachActiveBehaviours()
    {
        var f = new HeadlessRun();
        var app = new SceneObject("app").AddComponent<AppEvents>();
        bool quitting = false;
        // Becomes true only if the behaviours have had their quit call by the time the event is
        // raised, so handlers can rely on that order.
        f.Runtime.Quitting += () => quitting = app.Events.Contains("quit");
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        f.Runtime.Quit();
        // A second Quit must not reach the behaviours again: the list below holds one "quit".
        f.Runtime.Quit();
        Assert.Equal(new[] { "pause", "resume", "quit" }, app.Events);
        Assert.True(quitting);
    }

    private sealed class AppEvents : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnApplicationPause(bool paused) => Events.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Events.Add("quit");
    }
}
