/*
 * Tests the game's own simulation holder as a whole: which systems its frame list holds and in
 * what order, what is injected into them, how long events live, and how it ends or reloads. The
 * fixture's simulation puts a probe before and after the game's entries, so a test can look at the
 * world as a pass begins and as it finishes. Settings, links and services have to be in place
 * before the first frame, because that frame builds and injects the lists. Several helpers read
 * private fields by reflection and therefore depend on their names.
 */
using System.Reflection;
using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class GameSimulationTests : IDisposable
{
    private readonly SimulationFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PassRunsTheGameEntriesInTheirFixedOrderWithThePauseFirstOnlyForAPausedStart(bool startPaused)
    {
        // Set before the first frame, since the pause entry is chosen while the list is built.
        m_f.Simulation.startPaused = startPaused;
        m_f.Frames(1);

        // The order carries meaning. Damage and healing queues are dropped at the front, so those
        // queued during a pass last until the next one begins. The other events are dropped at the
        // end, after the systems have had their chance to read them. Among the destroy systems,
        // timers come first, then parts, then the removal itself, so an owner that times out takes
        // its parts along in one pass.
        List<string> expected =
        [
            "CEventQueue<OnDealDamage> removal",
            "CEventQueue<OnProvideHealth> removal",
            "SInitPlayers",
            "SMarionette",
            "SLocalPlayerMovementControls",
            "SBots",
            "SHandsMovements",
            "SThrowWeapon",
            "SWeaponHits",
            "SFadingWeapons",
            "SUpdateHealthBars",
            "SResultScreen",
            "SJoystickVisibility",
            "SDestroyAfter",
            "SDestroyCompositeEntity",
            "SDestroyEntities",
            "CEventQueue<OnContactBegin2D> removal",
            "CEventQueue<OnKilledOtherPlayer> removal",
            "CEventQueue<OnAfterDamageReceived> removal",
            "CEventQueue<OnAfterHealingReceived> removal",
            "OnWeaponAiming removal",
            "OnWeaponThrown removal",
            "OnWeaponThrowCancelled removal",
            "OnPerformWeaponThrow removal",
        ];
        // The pause system goes ahead of the removals too; otherwise the two lists are identical.
        if (startPaused) expected.Insert(0, "SGamePaused");
        Assert.Equal(expected, GameEntries(m_f.Simulation));
        // A paused start leaves one entity that carries the pause component, a normal start none.
        Assert.Equal(startPaused ? 1 : 0, m_f.World.GetFilter<EcsFilter<CGamePaused>>().Count);
    }

    [Fact]
    public void SystemsGetTheSceneLinksTheOptionsAndTheHolder()
    {
        var config = new SimulationConfig();
        var level = new LevelSetup();
        var links = new InterfaceLinking();
        // Has to come before the first frame; the objects are handed to the systems during set-up.
        m_f.Simulation.SetLinks(config, level, links);

        m_f.Frames(1);

        ProbeSystem probe = m_f.Simulation.First;
        // The probe sits in the same list as the game's systems, so what it received stands for
        // what they are offered.
        Assert.Same(m_f.World, probe.world);
        Assert.Same(config, probe.simulationConfig);
        Assert.Same(level, probe.levelSetup);
        Assert.Same(links, probe.interfaceLinking);
        Assert.Same(m_f.Options, probe.runtimeOptions);
        // The holder passes itself in as the receiver of gameplay callbacks, which is how a system
        // can report the player's death.
        Assert.Same(m_f.Simulation, probe.gameplayCallbacks);
        Assert.Same(config, m_f.Simulation.simulationConfig);
        Assert.Same(level, m_f.Simulation.levelSetup);
    }

    [Fact]
    public void SystemsGetTheEngineObjectsOfTheHoldersOwnRuntimeAndTheRunsMatchState()
    {
        var profile = new PlayerProfile();
        // Registered before the first frame, because injection looks the profile up only then.
        Services.Set(profile);

        m_f.Frames(1);

        ProbeSystem probe = m_f.Simulation.First;
        Runtime runtime = m_f.Runtime;
        // Comparing with the fixture's runtime makes sure that the systems work on the clock,
        // input and subsystems of the run they belong to.
        Assert.Same(runtime.Clock, probe.clock);
        Assert.Same(runtime.Input, probe.input);
        Assert.Same(runtime.Random, probe.random);
        Assert.Same(runtime.Logger, probe.log);
        Assert.Same(runtime.Subsystem<PhysicsWorld2D>(), probe.physics);
        Assert.Same(runtime.Subsystem<AudioSystem>(), probe.audio);
        Assert.Same(runtime.Subsystem<RenderSystem>(), probe.render);
        Assert.Same(runtime.Subsystem<MatchStats>(), probe.matchStats);
        Assert.Same(runtime.Subsystem<PlayerProgress>(), probe.progress);
        Assert.Same(profile, probe.profile);
    }

    /// <summary>
    /// Guards against a system that declares a dependency nobody injects, which would otherwise
    /// show only when that system first used it. Both start modes are covered because a paused
    /// start adds one more system.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryFieldOfEveryGameSystemIsFilledOnceTheMatchStarted(bool startPaused)
    {
        m_f.Simulation.startPaused = startPaused;
        m_f.Frames(1);

        var unfilled = new List<string>();
        foreach (IEcsSystem system in GameSystems(m_f.Simulation))
        {
            // Walks up the base types because GetFields does not return the private fields of a
            // base class. DeclaredOnly keeps inherited fields from being listed twice.
            for (Type? type = system.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Value types cannot be null, so only reference fields can show a missed
                    // injection. Names are collected first, so that one failure lists them all.
                    if (!field.FieldType.IsValueType && field.GetValue(system) == null) unfilled.Add($"{type.Name}.{field.Name} ({field.FieldType.Name})");
                }
            }
        }
        Assert.Empty(unfilled);
    }

    [Fact]
    public void EventsAddedBetweenPassesAreSeenByTheNextPassAndGoneAfterIt()
    {
        // The world and the two probes are needed before events can be added and callbacks
        // attached.
        m_f.Frames(1);
        EcsEntity player = m_f.World.NewEntity();
        player.Get<CHealth>().Init(100f);
        // Four events are plain components, one per entity; the six that follow go through queues,
        // which can hold several of a kind.
        player.Get<OnWeaponAiming>().force = 0.5f;
        player.Get<OnWeaponThrown>();
        player.Get<OnWeaponThrowCancelled>();
        player.Get<OnPerformWeaponThrow>();
        player.AddEventToQueue(new OnDealDamage { damage = 1f });
        player.AddEventToQueue(new OnProvideHealth { health = 1f });
        player.AddEventToQueue(new OnKilledOtherPlayer { otherPlayerId = 2 });
        player.AddEventToQueue(new OnAfterDamageReceived { damage = 10f });
        player.AddEventToQueue(new OnAfterHealingReceived { healing = 5f });
        player.AddEventToQueue(new OnContactBegin2D());
        var atStart = new List<string>();
        var atEnd = new List<string>();
        // The first probe runs ahead of the leading removals, so it still sees the damage and
        // healing queues.
        m_f.Simulation.First.OnRun = () => atStart.AddRange(EventsOn(player));
        m_f.Simulation.Last.OnRun = () => atEnd.AddRange(EventsOn(player));

        m_f.Frames(1);

        // Four components and six queues make ten.
        Assert.Equal(10, atStart.Count);
        Assert.Empty(atEnd);
        Assert.True(player.IsAlive);
        // The damage and healing queues were removed before the systems behind them ran, so health
        // is still what Init set.
        Assert.Equal(100f, player.Get<CHealth>().current);
    }

    [Fact]
    public void ContactsQueuedDuringPhysicsStepsAreSeenByTheNextPassOnly()
    {
        m_f.Frames(1);
        var floor = new SceneObject("floor");
        // Centred at -0.5 with a height of 1, the floor has its top at y = 0, below the weapon,
        // which therefore has to fall before it touches.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
        var weapon = new SceneObject("weapon");
        weapon.Transform.Position = new Vector3(0f, 0.6f, 0f);
        weapon.AddComponent<BoxCollider2D>();
        weapon.AddComponent<RigidBody2D>();
        EcsEntity entity = m_f.World.NewEntity();
        weapon.GetEcsEntityLink().entity = entity;
        // The floor has no entity, so without this setting the sender would not report the
        // contact.
        weapon.AddComponent<EcsOnContactBegin2DSender>().AllowNonEcsCollisions = true;
        var seenAtStart = new List<int>();
        var seenAtEnd = new List<int>();
        // Adds one number per pass, so the sum tells in how many passes a contact was visible and
        // how often it was queued.
        m_f.Simulation.First.OnRun = () => seenAtStart.Add(ContactCount(entity));
        m_f.Simulation.Last.OnRun = () => seenAtEnd.Add(ContactCount(entity));

        m_f.Frames(30);

        // Physics steps follow the frame list within a frame, so the contact waits for the next
        // pass. A sum of one shows that it is neither lost in between nor seen twice.
        Assert.Equal(1, seenAtStart.Sum());
        Assert.All(seenAtEnd, count => Assert.Equal(0, count));
    }

    [Fact]
    public void MissingRuntimeOptionsAreReportedOnceAndReplaced()
    {
        // Takes away the options that the fixture registered, before the simulation looks for
        // them.
        Services.ResetForTests();

        m_f.Frames(2);

        Assert.Single(m_f.Log.Messages(LogLevel.Warning), w => w.Contains("GameRuntimeOptions"));
        Assert.NotNull(m_f.Simulation.First.runtimeOptions);
        // Missing options are no reason to stop: both passes reach the last probe.
        Assert.Equal(2, m_f.Simulation.Last.Runs);
    }

    [Fact]
    public void DestroyingTheHolderRunsSystemTeardownWhileTheWorldStillExists()
    {
        m_f.Frames(1);
        // Kept in a local because the holder gives up its reference to the world during teardown.
        EcsWorld world = m_f.World;
        EcsEntity survivor = world.NewEntity();
        survivor.Get<CHealth>();
        var steps = new List<string>();
        // World state is read when the callback runs, not here, so the text shows what was alive
        // at that point of the teardown.
        m_f.Simulation.First.OnDestroy = () => steps.Add("destroy first " + world.IsAlive);
        m_f.Simulation.Last.OnDestroy = () => steps.Add("destroy last " + world.IsAlive);
        m_f.Simulation.First.OnPostDestroy = () => steps.Add("post-destroy first " + survivor.IsAlive);
        m_f.Simulation.Last.OnPostDestroy = () => steps.Add("post-destroy last " + survivor.IsAlive);

        m_f.Simulation.SceneObject.Destroy();
        m_f.Frames(1);

        // Within one list the destroy stage finishes for both probes before the post-destroy stage
        // begins, and entities are still usable in the second.
        Assert.Equal(["destroy first True", "destroy last True", "post-destroy first True", "post-destroy last True"], steps);
        Assert.False(world.IsAlive);
        // Nothing destroyed this entity by itself; it ends with its world.
        Assert.False(survivor.IsAlive);
        Assert.Null(m_f.Simulation.GetWorld());
    }

    [Fact]
    public void PassRunsOncePerFrameAndStopsWithTheHolder()
    {
        m_f.Frames(3);
        Assert.Equal(3, m_f.Simulation.First.Runs);
        Assert.Equal(3, m_f.Simulation.Last.Runs);

        // The holder goes at the end of the frame in which its destruction was asked for.
        m_f.Simulation.SceneObject.Destroy();
        m_f.Frames(3);

        // Three passes from before plus the one in the frame of the request; the two frames after
        // it add none.
        Assert.Equal(4, m_f.Simulation.First.Runs);
        Assert.Empty(m_f.Errors);
    }

    [Fact]
    public void PlayerDeathReloadsTheActiveSceneByItsBuildIndex()
    {
        var loads = new List<int>();
        // Registered ahead of the match, so that a reload which simply took the first scene would
        // show up as a wrong index.
        m_f.Runtime.Scenes.Register("Other", _ => new SceneObject("other"));
        int match = m_f.Runtime.Scenes.Register("Match", _ => new SceneObject("Simulation").AddComponent<ProbedSimulation>());
        // Records each completed load, which makes the reload visible as a second entry.
        m_f.Runtime.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.BuildIndex);
        m_f.Runtime.Scenes.LoadSceneAsync("Match");
        m_f.Frames(2);
        ProbedSimulation first = m_f.Runtime.Scenes.FindFirst<ProbedSimulation>()!;

        ((IGameplayCallbacks)first).OnPlayerDied();
        // The callback only starts the reload; these frames let it finish and let the new
        // simulation start.
        m_f.Frames(2);

        // The same index twice: the first load by name, the second caused by the player's death.
        Assert.Equal([match, match], loads);
        Assert.True(first.IsDestroyed);
        ProbedSimulation second = m_f.Runtime.Scenes.FindFirst<ProbedSimulation>()!;
        Assert.NotSame(first, second);
        // The new simulation must really run, not merely exist.
        Assert.True(second.First.Runs > 0);
    }

    /// <summary>The entries of the holder's frame list between the two probes, named by system or removed component.</summary>
    private static List<string> GameEntries(EcsSimulationHolderBase holder) => GameSystems(holder).Select(Describe).ToList();

    /// <summary>
    /// Leaves out the probes, which are not part of the game and whose callbacks may be null. The
    /// holder must have run a frame, since the list is built then.
    /// </summary>
    private static IEnumerable<IEcsSystem> GameSystems(EcsSimulationHolderBase holder)
    {
        // Both fields are private and found by name, so renaming either one breaks the tests that
        // use this helper with a null reference.
        var systems = (EcsSystems)typeof(EcsSimulationHolderBase).GetField("m_updateSystems", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(holder)!;
        var entries = (List<IEcsSystem>)typeof(EcsSystems).GetField("m_systems", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(systems)!;
        return entries.Where(e => e is not ProbeSystem);
    }

    private static string Describe(IEcsSystem entry)
    {
        Type type = entry.GetType();
        // Removals share one generic type and would look alike by type name, so they are told
        // apart by the component they remove.
        return type.IsGenericType && type.Name.StartsWith("EcsOneFrameRemoval", StringComparison.Ordinal)
            ? TypeName(type.GetGenericArguments()[0]) + " removal"
            : type.Name;
    }

    /// <summary>
    /// A generic type's name ends in a backtick and its number of arguments. Cutting there and
    /// adding the arguments turns the queue of OnDealDamage into CEventQueue&lt;OnDealDamage&gt;,
    /// with nested arguments handled by recursion.
    /// </summary>
    private static string TypeName(Type type) =>
        type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>" : type.Name;

    /// <summary>
    /// Has is asked first because Get would add an empty queue and so change the entity under test.
    /// </summary>
    private static int ContactCount(EcsEntity e) => e.Has<CEventQueue<OnContactBegin2D>>() ? e.Get<CEventQueue<OnContactBegin2D>>().events.Count : 0;

    /// <summary>
    /// Uses only Has, so looking adds no component. The sequence is lazy: callers must enumerate it
    /// inside the probe's run, as AddRange does, or they would see a later state.
    /// </summary>
    private static IEnumerable<string> EventsOn(EcsEntity e)
    {
        if (e.Has<OnWeaponAiming>()) yield return nameof(OnWeaponAiming);
        if (e.Has<OnWeaponThrown>()) yield return nameof(OnWeaponThrown);
        if (e.Has<OnWeaponThrowCancelled>()) yield return nameof(OnWeaponThrowCancelled);
        if (e.Has<OnPerformWeaponThrow>()) yield return nameof(OnPerformWeaponThrow);
        if (e.Has<CEventQueue<OnDealDamage>>()) yield return nameof(OnDealDamage);
        if (e.Has<CEventQueue<OnProvideHealth>>()) yield return nameof(OnProvideHealth);
        if (e.Has<CEventQueue<OnKilledOtherPlayer>>()) yield return nameof(OnKilledOtherPlayer);
        if (e.Has<CEventQueue<OnAfterDamageReceived>>()) yield return nameof(OnAfterDamageReceived);
        if (e.Has<CEventQueue<OnAfterHealingReceived>>()) yield return nameof(OnAfterHealingReceived);
        if (e.Has<CEventQueue<OnContactBegin2D>>()) yield return nameof(OnContactBegin2D);
    }
}
