using Engine.Core;
using Engine.Ecs;

namespace Game.Tests;

public sealed class EcsSimulationHolderTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    private IEnumerable<string> Errors => m_f.Log.Messages(LogLevel.Error);

    [Fact]
    public void StartBuildsInjectsAndInitialisesFrameListBeforePhysicsList()
    {
        TestHolder holder = Holder();
        holder.UpdateEntries.Add(new ProbeSystem { OnInit = () => holder.Steps.Add("init frame") });
        holder.FixedEntries.Add(new ProbeSystem { OnInit = () => holder.Steps.Add("init physics") });

        Assert.Null(holder.GetWorld());
        m_f.Frames(1);

        Assert.Equal(["setup frame", "setup physics", "inject frame", "inject physics", "init frame", "init physics"], holder.Steps);
        Assert.NotNull(holder.GetWorld());
        Assert.Same(holder.GetWorld(), holder.UpdateEntries.OfType<ProbeSystem>().Single().world);
        Assert.Same(holder.GetWorld(), holder.FixedEntries.OfType<ProbeSystem>().Single().world);
    }

    [Fact]
    public void FrameListRunsOncePerFramePhysicsListOncePerStep()
    {
        TestHolder holder = Holder();
        var frame = new ProbeSystem();
        var physics = new ProbeSystem();
        holder.UpdateEntries.Add(frame);
        holder.FixedEntries.Add(physics);

        // Two fixed steps of 0.02 s in each frame of 0.04 s.
        for (int i = 0; i < 3; i++) m_f.Runtime.Step(0.04f);

        Assert.Equal(3, frame.Runs);
        Assert.Equal(6, physics.Runs);
    }

    [Fact]
    public void DestroyTearsDownFrameListThenPhysicsListThenTheWorld()
    {
        TestHolder holder = Holder();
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
        m_f.Frames(1);
        world = holder.GetWorld();
        holder.Steps.Clear();

        holder.SceneObject.Destroy();
        m_f.Frames(1);

        Assert.Equal(["destroy frame", "post-destroy frame, world alive True", "destroy physics", "post-destroy physics, world alive True"], holder.Steps);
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
        failing.OnRun = () =>
        {
            if (failing.Runs == 1) throw new InvalidOperationException("broken step");
        };
        holder.UpdateEntries.AddRange([before, failing, after]);

        m_f.Frames(1);
        Assert.Equal((1, 0), (before.Runs, after.Runs));
        Assert.Contains(Errors, e => e.Contains("broken step"));

        m_f.Frames(1);
        Assert.Equal((2, 1), (before.Runs, after.Runs));
        Assert.Single(Errors, e => e.Contains("broken step"));
    }

    [Fact]
    public void FailedSetUpIsReportedOnceAndNoPassRuns()
    {
        TestHolder holder = Holder();
        var probe = new ProbeSystem { OnInit = () => throw new InvalidOperationException("no fighters") };
        holder.UpdateEntries.Add(probe);

        m_f.Frames(3);

        Assert.Single(Errors, e => e.Contains("no fighters"));
        Assert.Equal(0, probe.Runs);
        holder.SceneObject.Destroy();
        m_f.Frames(1);
        Assert.Null(holder.GetWorld());
    }

    private static TestHolder Holder() => new SceneObject("Holder").AddComponent<TestHolder>();

    private sealed class TestHolder : EcsSimulationHolderBase
    {
        private EcsSystems? m_frameList;

        public List<IEcsSystem> UpdateEntries { get; } = new();

        public List<IEcsSystem> FixedEntries { get; } = new();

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
            foreach (IEcsSystem system in FixedEntries) fixedUpdateSystems.Add(system);
        }

        protected override void InjectSystemsData(EcsSystems systems) =>
            Steps.Add(systems == m_frameList ? "inject frame" : "inject physics");
    }
}
