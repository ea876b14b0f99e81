/*
 * Exercises EcsSystems, which runs an ordered list of steps over one EcsWorld, through its whole
 * life: registration, injection, Init, repeated Run passes and Destroy. The small private step
 * classes at the bottom write to a shared string list or expose what was injected into them, and
 * the tests compare that with exact expected sequences. xUnit builds a new class instance for each
 * test, so world, step list and trace start empty every time. Steps and shared objects must go in
 * before ProcessInjects or Init, and Run is accepted only between Init and Destroy.
 */
using Engine.Core;
using Engine.Ecs;

namespace Engine.Tests.Ecs;

public class EcsSystemsTests
{
    private readonly EcsWorld m_world = new();
    private readonly EcsSystems m_systems;
    private readonly List<string> m_trace = new();

    public EcsSystemsTests()
    {
        m_systems = new EcsSystems(m_world);
    }

    [Fact]
    public void RemovalPointTakesTheEventOffAtItsPositionOfEveryPass()
    {
        EcsEntity player = m_world.NewEntity();
        player.Get<CA>();
        // The steps below read Count at the moment they run, so each trace entry tells whether
        // OnPing was on the player at that position of the pass.
        EcsFilter<CA, OnPing> pinged = m_world.GetFilter<EcsFilter<CA, OnPing>>();
        bool raiseInPass = false;
        // OneFrame takes a place in the list just as a step does. In the second pass the event is
        // raised by the second step, giving before 0, raised 1, after 0; removal at the start of a
        // pass would leave after 1.
        m_systems
            .Add(new SStep(() => m_trace.Add($"before {pinged.Count}")))
            .Add(new SStep(() => { if (raiseInPass) player.Get<OnPing>(); }))
            .Add(new SStep(() => m_trace.Add($"raised {pinged.Count}")))
            .OneFrame<OnPing>()
            .Add(new SStep(() => m_trace.Add($"after {pinged.Count}")));
        m_systems.Init();

        player.Get<OnPing>(); // between passes, as code outside the list does
        m_systems.Run();
        raiseInPass = true;
        m_systems.Run();
        raiseInPass = false;
        m_systems.Run();

        Assert.Equal(
            ["before 1", "raised 1", "after 0", "before 0", "raised 1", "after 0", "before 0", "raised 0", "after 0"],
            m_trace);
        Assert.True(player.IsAlive);
        Assert.True(player.Has<CA>());
    }

    [Fact]
    public void InjectionFillsWorldSharedObjectsAndFiltersByDeclaredType()
    {
        var settings = new Settings();
        var greeter = new Greeter();
        var first = new SInjected();
        var second = new SInjected();
        // The optional second argument sets the type an object is registered under: Settings goes
        // in as itself, the greeter only as IGreeter.
        m_systems.Add(first).Add(second).Inject(settings).Inject(greeter, typeof(IGreeter));

        m_systems.ProcessInjects();

        Assert.Same(m_world, first.World);
        Assert.Same(m_world, first.BaseWorld);
        Assert.Same(settings, first.Settings);
        Assert.Same(greeter, first.Greeter);
        // Matching goes by registered type, not by what the object could be assigned to. The
        // Greeter is known only as IGreeter, so this field stays null, and injection does not
        // throw over it.
        Assert.Null(first.NotRegistered);
        // No filter was injected by hand: the declared field type is enough to get the world's own
        // instance, which both steps then share.
        Assert.Same(m_world.GetFilter<EcsFilter<CA>.Exclude<CB>>(), first.Unnamed);
        Assert.Same(first.Unnamed, second.Unnamed);
        EcsEntity entity = m_world.NewEntity();
        entity.Get<CA>();
        Assert.Equal(entity, first.Unnamed!.First());
    }

    [Fact]
    public void MisregisteredSharedObjectsAndLateRegistrationsAreRefused()
    {
        // Settings does not implement IGreeter, so the pair is refused. The refusal after it has
        // another cause: the type is already registered.
        Assert.Throws<ArgumentException>(() => m_systems.Inject(new Settings(), typeof(IGreeter)));
        m_systems.Inject(new Settings());
        Assert.Throws<ArgumentException>(() => m_systems.Inject(new Settings()));

        m_systems.ProcessInjects();

        Assert.Throws<InvalidOperationException>(() => m_systems.Add(new SInjected()));
        // Greeter was not registered before, so this can only be the closed list refusing; a
        // duplicate would raise ArgumentException instead.
        Assert.Throws<InvalidOperationException>(() => m_systems.Inject(new Greeter()));
    }

    [Fact]
    public void InitStepsRunOnceInListOrderAfterInjection()
    {
        var late = new SInjected();
        m_systems.Add(new SInit("first", m_trace)).Add(late).Add(new SInit("second", m_trace));
        // A list that was never initialised refuses to run, and the refused call must not spoil
        // the Init that follows.
        Assert.Throws<InvalidOperationException>(() => m_systems.Run());

        // ProcessInjects is not called here, so the world found in the injected step shows that
        // Init does the injection itself.
        m_systems.Init();

        Assert.Equal(["first", "second"], m_trace);
        Assert.Same(m_world, late.World);
        Assert.Throws<InvalidOperationException>(() => m_systems.Init());
    }

    [Fact]
    public void ExceptionAbandonsThePassIsLoggedAndTheNextPassRunsInFull()
    {
        CapturingLogSink sink = CaptureLog();
        EcsFilter<CA> filter = m_world.GetFilter<EcsFilter<CA>>();
        m_world.NewEntity().Get<CA>();
        var failing = new SFailsOnce(filter);
        m_systems.Add(new SStep(() => m_trace.Add("before"))).Add(failing).Add(new SStep(() => m_trace.Add($"after {filter.Count}")));
        m_systems.Init();

        // Run does not let the exception out. The third step is skipped in this pass, which is why
        // only "before" is in the trace.
        m_systems.Run();
        Assert.Equal(["before"], m_trace);
        Assert.Equal(["SFailsOnce: broken"], sink.Messages(LogLevel.Error));

        m_systems.Run();
        // The entity made inside the abandoned walk is in the filter: the walk was ended by the failure.
        Assert.Equal(["before", "before", "after 2"], m_trace);
        // A step that threw keeps its place in the list and is called again in the next pass.
        Assert.Equal(2, failing.Runs);
        Assert.Single(sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void TeardownRunsEveryDestroyStepThenEveryPostDestroyStepWhileTheWorldExists()
    {
        m_systems.Add(new STeardown("a", m_world, m_trace)).Add(new STeardown("b", m_world, m_trace));
        m_systems.Init();

        // The steps are torn down before the world, since they look at world.IsAlive in both
        // phases and expect it to be true.
        m_systems.Destroy();
        m_world.Destroy();

        Assert.Equal(["a destroy alive", "b destroy alive", "a post alive", "b post alive"], m_trace);
        Assert.Throws<InvalidOperationException>(() => m_systems.Run());
    }

    [Fact]
    public void FailingDestroyStepIsLoggedAndTheTeardownGoesOn()
    {
        CapturingLogSink sink = CaptureLog();
        m_systems.Add(new STeardown("a", m_world, m_trace, failDestroy: true)).Add(new STeardown("b", m_world, m_trace));
        m_systems.Init();

        m_systems.Destroy();

        // The failing step still gets its PostDestroy call, and the step behind it loses neither
        // phase.
        Assert.Equal(["a destroy alive", "b destroy alive", "a post alive", "b post alive"], m_trace);
        Assert.Equal(["STeardown: a"], sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void PassWithoutEventsAllocatesNothing()
    {
        for (int i = 0; i < 100; i++)
        {
            EcsEntity entity = m_world.NewEntity();
            entity.Get<CA>().value = i;
            // Even numbers get both components, odd ones CA alone, so each of the two filters
            // below holds 50 entities.
            if (i % 2 == 0) entity.Get<CB>();
        }
        EcsFilter<CA>.Exclude<CB> odd = m_world.GetFilter<EcsFilter<CA>.Exclude<CB>>();
        EcsFilter<CA, CB> even = m_world.GetFilter<EcsFilter<CA, CB>>();
        // No entity ever gets CC or OnPing, so the Has check fails each time and both removal
        // points find nothing to remove.
        m_systems
            .Add(new SStep(() => { foreach (EcsEntity e in odd) e.Get<CA>().value++; }))
            .Add(new SStep(() => { foreach (EcsEntity e in even) if (e.Has<CC>()) e.Get<CA>().value--; }))
            .OneFrame<OnPing>()
            .OneFrame<CC>();
        m_systems.Init();
        // Warm-up passes take any one-time allocation of the first runs out of the measurement.
        for (int i = 0; i < 10; i++) m_systems.Run();

        long allocated = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 100; i++) m_systems.Run();
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Makes a fresh runtime current and returns a sink on its logger. Call it before the failing
    /// pass or teardown, or the error will not be captured; m_systems already exists by then.
    /// </summary>
    private static CapturingLogSink CaptureLog()
    {
        var runtime = new Runtime();
        runtime.MakeCurrent();
        var sink = new CapturingLogSink();
        runtime.Logger.AddSink(sink);
        return sink;
    }

    private interface IGreeter
    {
    }

    private sealed class Greeter : IGreeter
    {
    }

    private sealed class Settings
    {
    }

    private sealed class SStep(Action run) : IEcsRunSystem
    {
        public void Run() => run();
    }

    private sealed class SInit(string name, List<string> trace) : IEcsInitSystem
    {
        public void Init() => trace.Add(name);
    }

    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so this field is
    /// filled only if injection walks up the inheritance chain.
    /// </summary>
    private abstract class SInjectedBase : IEcsSystem
    {
        private EcsWorld? m_baseWorld = null;

        public EcsWorld? BaseWorld => m_baseWorld;
    }

    private sealed class SInjected : SInjectedBase
    {
        private EcsWorld? m_world = null;
        private Settings? m_settings = null;
        private IGreeter? m_greeter = null;
        private Greeter? m_notRegistered = null;
        private EcsFilter<CA>.Exclude<CB>? m_unnamed = null;

        public EcsWorld? World => m_world;
        public Settings? Settings => m_settings;
        public IGreeter? Greeter => m_greeter;
        public Greeter? NotRegistered => m_notRegistered;
        public EcsFilter<CA>.Exclude<CB>? Unnamed => m_unnamed;
    }

    private sealed class SFailsOnce(EcsFilter<CA> filter) : IEcsRunSystem
    {
        public int Runs { get; private set; }

        public void Run()
        {
            Runs++;
            foreach (EcsEntity entity in filter)
            {
                // From the second call on the loop only walks, so the pass can finish. The first
                // call adds a matching entity and throws with the enumeration still open.
                if (Runs > 1) continue;
                entity.World!.NewEntity().Get<CA>();
                throw new InvalidOperationException("broken");
            }
        }
    }

    private sealed class STeardown(string name, EcsWorld world, List<string> trace, bool failDestroy = false)
        : IEcsDestroySystem, IEcsPostDestroySystem
    {
        public void Destroy()
        {
            // The entry is written before the throw, so a failing step still leaves its mark in
            // the trace.
            trace.Add($"{name} destroy {(world.IsAlive ? "alive" : "gone")}");
            if (failDestroy) throw new InvalidOperationException(name);
        }

        public void PostDestroy() => trace.Add($"{name} post {(world.IsAlive ? "alive" : "gone")}");
    }
}
