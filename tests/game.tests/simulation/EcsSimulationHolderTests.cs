/*
 * Tests the base class that owns a world and three lists of systems: one per frame, one per
 * physics step and one late in the frame. A nested holder fills those lists from entries chosen by
 * the test and writes each set-up and injection call into Steps, where the probes add their own
 * init, run and destroy marks. The base class calls these hooks in the holder's first frame, so
 * entries have to be added before any frame has run. From then on the tests compare the recorded
 * order, or count runs and logged errors.
 */
using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

public sealed class EcsSimulationHolderTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so it covers what has been logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => m_f.Log.Messages(LogLevel.Error);

    [Fact]
    public void StartBuildsInjectsAndInitialisesFrameListThenPhysicsListThenLateList()
    {
        TestHolder holder = Holder();
        // The lambda writes to the holder's own list, so system callbacks and holder hooks end up
        // in one common order.
        holder.UpdateEntries.Add(new ProbeSystem { OnInit = () => holder.Steps.Add("init frame") });
        holder.FixedEntries.Add(new ProbeSystem { OnInit = () => holder.Steps.Add("init physics") });
        holder.LateEntries.Add(new ProbeSystem { OnInit = () => holder.Steps.Add("init late") });

        // Adding the component builds nothing yet; the world comes with the first frame.
        Assert.Null(holder.GetWorld());
        m_f.Frames(1);

        // Each stage finishes for the three lists before the next begins, so a system's init can
        // count on the systems of the other lists being added and injected.
        Assert.Equal(["setup frame", "setup physics", "setup late", "inject frame", "inject physics", "inject late", "init frame", "init physics", "init late"],
            holder.Steps);
        Assert.NotNull(holder.GetWorld());
        Assert.All(holder.UpdateEntries.Concat(holder.FixedEntries).Concat(holder.LateEntries), s => Assert.Same(holder.GetWorld(), ((ProbeSystem)s).world));
        // The late list gets the runtime's objects as the others do.
        Assert.Same(m_f.Runtime.Clock, holder.LateEntries.OfType<ProbeSystem>().Single().clock);
    }

    [Fact]
    public void FrameListRunsOncePerFramePhysicsListOncePerStepAndLateListAfterTheFramesSteps()
    {
        TestHolder holder = Holder();
        holder.UpdateEntries.Add(new ProbeSystem { OnRun = () => holder.Steps.Add("frame") });
        holder.FixedEntries.Add(new ProbeSystem { OnRun = () => holder.Steps.Add("physics") });
        holder.LateEntries.Add(new ProbeSystem { OnRun = () => holder.Steps.Add("late") });
        // This first step also performs the set-up; clearing afterwards leaves only the marks of
        // ordinary passes.
        m_f.Runtime.Step(0.04f);
        holder.Steps.Clear();

        // Two fixed steps of 0.02 s in each frame of 0.04 s, none in a frame of 0.01 s.
        m_f.Runtime.Step(0.04f);
        m_f.Runtime.Step(0.01f);
        // If the 0.01 s from the frame before is carried over, 0.05 s still holds just two whole
        // steps of 0.02 s.
        m_f.Runtime.Step(0.04f);

        // The frame list runs before the physics steps of the same frame, so what those steps
        // produce is seen by the late list at once but by the frame list only in the next frame.
        Assert.Equal(["frame", "physics", "physics", "late", "frame", "late", "frame", "physics", "physics", "late"], holder.Steps);
    }

    [Fact]
    public void DestroyTearsDownFrameListThenPhysicsListThenTheWorld()
    {
        TestHolder holder = Holder();
        // Declared ahead because the lambdas capture the variable, not its value. It is filled
        // after the first frame, well before any teardown callback reads it.
        EcsWorld? world = null;
        holder.UpdateEntries.Add(new ProbeSystem
        {
            OnDestroy = () => holder.Steps.Add("destroy frame"),
            OnPostDestroy = () => holder.Steps.Add("post-destroy frame, world alive " + world!.IsAlive),
        });
        holder.FixedEntries.Add(new ProbeSystem
        {
            OnDestroy = () => holder.Steps.Add("destroy physics"),
            OnPostDestroy = () => holder.Steps.Add("post-destroy physics, world alive " + world!.IsAlive),
        });
        holder.LateEntries.Add(new ProbeSystem
        {
            OnDestroy = () => holder.Steps.Add("destroy late"),
            OnPostDestroy = () => holder.Steps.Add("post-destroy late, world alive " + world!.IsAlive),
        });
        m_f.Frames(1);
        world = holder.GetWorld();
        holder.Steps.Clear();

        // Only asks for the removal; teardown happens in the frame that follows.
        holder.SceneObject.Destroy();
        m_f.Frames(1);

        // Unlike set-up, teardown completes both stages of one list before it turns to the next.
        // The world outlives them all, so systems can still use entities in either stage.
        Assert.Equal(
            ["destroy frame", "post-destroy frame, world alive True", "destroy physics", "post-destroy physics, world alive True", "destroy late",
                "post-destroy late, world alive True"],
            holder.Steps);
        Assert.False(world!.IsAlive);
        Assert.Null(holder.GetWorld());
    }

    [Fact]
    public void FailingSystemAbandonsThatPassAndTheNextPassRunsInFull()
    {
        TestHolder holder = Holder();
        var before = new ProbeSystem();
        var failing = new ProbeSystem();
        var after = new ProbeSystem();
        // Assigned afterwards because the lambda refers to the variable itself, which an
        // initialiser could not do.
        failing.OnRun = () =>
        {
            // Runs already includes the current run, so only the first pass throws.
            if (failing.Runs == 1) throw new InvalidOperationException("broken step");
        };
        holder.UpdateEntries.AddRange([before, failing, after]);

        m_f.Frames(1);
        // The system ahead of the failure ran and the one behind it was skipped.
        Assert.Equal((1, 0), (before.Runs, after.Runs));
        Assert.Contains(Errors, e => e.Contains("broken step"));

        m_f.Frames(1);
        // The failing system is not dropped and the pass does not resume where it stopped: the
        // second pass starts from the top and reaches the end.
        Assert.Equal((2, 1), (before.Runs, after.Runs));
        Assert.Single(Errors, e => e.Contains("broken step"));
    }

    [Fact]
    public void FailedSetUpIsReportedOnceAndNoPassRuns()
    {
        TestHolder holder = Holder();
        // Init runs after set-up and injection, so the failure leaves a holder that is only partly
        // ready.
        var probe = new ProbeSystem { OnInit = () => throw new InvalidOperationException("no fighters") };
        holder.UpdateEntries.Add(probe);

        m_f.Frames(3);

        Assert.Single(Errors, e => e.Contains("no fighters"));
        // A system whose list failed to initialise may not run, not even in later frames.
        Assert.Equal(0, probe.Runs);
        holder.SceneObject.Destroy();
        m_f.Frames(1);
        // A holder that failed to start must still let go of its world when it is destroyed.
        Assert.Null(holder.GetWorld());
    }

    /// <summary>
    /// The returned holder has not started, which gives the caller time to fill its entry lists.
    /// </summary>
    private static TestHolder Holder() => new SceneObject("Holder").AddComponent<TestHolder>();

    private sealed class TestHolder : EcsSimulationHolderBase
    {
        /// <summary>
        /// Kept so that InjectSystemsData, which is handed only a list, can tell which one it was
        /// given.
        /// </summary>
        private EcsSystems? m_frameList;
        private EcsSystems? m_physicsList;

        /// <summary>
        /// Read once during set-up; an entry added after the first frame would never reach the
        /// running list.
        /// </summary>
        public List<IEcsSystem> UpdateEntries { get; } = new();

        public List<IEcsSystem> FixedEntries { get; } = new();

        public List<IEcsSystem> LateEntries { get; } = new();

        public List<string> Steps { get; } = new();

        protected override void SetupUpdateSystems(EcsSystems updateSystems)
        {
            Steps.Add("setup frame");
            m_frameList = updateSystems;
            foreach (IEcsSystem system in UpdateEntries) updateSystems.Add(system);
        }

        protected override void SetupFixedUpdateSystems(EcsSystems fixedUpdateSystems)
        {
            Steps.Add("setup physics");
            m_physicsList = fixedUpdateSystems;
            foreach (IEcsSystem system in FixedEntries) fixedUpdateSystems.Add(system);
        }

        protected override void SetupLateUpdateSystems(EcsSystems lateUpdateSystems)
        {
            Steps.Add("setup late");
            foreach (IEcsSystem system in LateEntries) lateUpdateSystems.Add(system);
        }

        /// <summary>
        /// The late list is recognised by elimination, so a further list in the base class would
        /// also be recorded as late.
        /// </summary>
        protected override void InjectSystemsData(EcsSystems systems) =>
            Steps.Add(systems == m_frameList ? "inject frame" : systems == m_physicsList ? "inject physics" : "inject late");
    }
}
