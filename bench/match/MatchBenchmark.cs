using System.Diagnostics;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Storage;
using Game;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Bench.Match;

/// <summary>
/// The match scene played headless by the virtual player against the bot, with fighters that cannot die and
/// a pile of weapons stuck in them that the benchmark keeps there. After a warm-up, steady frames run in
/// blocks; after each block the physics engine alone steps the world the match has just left a few times,
/// so both are measured side by side under the same machine load and on the same bodies, contacts, joints
/// and motors. Long bare runs would not do: without the match's code the fighters go limp and the weapons
/// settle, and the engine is left a lighter world (a third fewer contacts) than the one a match keeps.
/// The short bursts are a sixth of the steps, so the match stays a match. Reports frames per second, the
/// multiple of real time, bytes per frame on every thread (inside the physics engine's step and ours), the
/// state each side stepped, and the frame's cost over the bare physics step, in wall time and on the main
/// thread's CPU clock.
/// </summary>
public static class MatchBenchmark
{
    private const int FramesPerBlock = 30;
    private const int BareStepsPerBlock = 5;

    public static int Run(string[] args)
    {
        int steadyFrames = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int warmUpFrames = args.Length > 1 ? int.Parse(args[1]) : 3_600;
        int pileSize = args.Length > 2 ? int.Parse(args[2]) : 30;
        string dataDir = Directory.CreateTempSubdirectory("puppet-duel-bench-").FullName;
        var runtime = new Runtime(1);
        runtime.InstallMainThreadContext();
        using KeyValueStore store = KeyValueStore.Open(dataDir, runtime.Logger);
        runtime.Store = store;
        Preloading.BeforeSceneLoad();
        GameScenes.Register(runtime.Scenes);
        MatchAutoplay.Install(runtime);
        // Before the match starts, so the fighters take this health at set-up.
        runtime.Scenes.SceneLoaded += (_, _) =>
        {
            GameSimulation? match = runtime.Scenes.FindFirst<GameSimulation>();
            if (match != null) match.simulationConfig.general.playerHealth = 1_000_000f;
        };
        runtime.Scenes.LoadSceneAsync("LevelDefault");

        var host = new HeadlessHost(runtime);
        host.Step(10);
        GameSimulation match = runtime.Scenes.FindFirst<GameSimulation>() ?? throw new InvalidOperationException("No match in the scene.");
        StickPile(match, pileSize);
        host.Step(warmUpFrames);

        PhysicsWorld2D physics = runtime.Subsystem<PhysicsWorld2D>();
        FrameTimes times = runtime.Subsystem<FrameTimes>();
        int steps = 0;
        runtime.PhysicsStep += _ => steps++;
        float step = runtime.Clock.FixedDeltaTime;
        ContactManager contacts = physics.Aether.ContactManager;
        var frameWatch = new Stopwatch();
        var bareWatch = new Stopwatch();
        long frameBytes = 0, framePhysicsBytes = 0, bareBytes = 0, frameSteps = 0, bareSteps = 0, frameEngineTicks = 0;
        // The first reading binds the native function: done before anything is counted.
        _ = ThreadCpuClock.Nanoseconds();
        long frameCpu = 0, bareCpu = 0;
        WorldState leftByFrames = default, leftByBare = default;
        int weaponsAtEnd = 0, mostWeapons = 0;
        for (int done = 0; done < steadyFrames; done += FramesPerBlock)
        {
            int frames = Math.Min(FramesPerBlock, steadyFrames - done);
            steps = 0;
            long total = GC.GetTotalAllocatedBytes(precise: true);
            long inPhysics = times.AllocatedBytesInPhysics;
            long engineTicks = physics.EngineStepTicks;
            long cpu = ThreadCpuClock.Nanoseconds();
            frameWatch.Start();
            host.Step(frames);
            frameWatch.Stop();
            frameCpu += ThreadCpuClock.Nanoseconds() - cpu;
            frameEngineTicks += physics.EngineStepTicks - engineTicks;
            frameBytes += GC.GetTotalAllocatedBytes(precise: true) - total;
            framePhysicsBytes += times.AllocatedBytesInPhysics - inPhysics;
            frameSteps += steps;
            leftByFrames.Add(physics);

            // Bare: no contact callbacks of ours (the pair filter stays, so that the same pairs touch), and
            // nothing left queued for the match to hear afterwards.
            (BeginContactDelegate? begin, EndContactDelegate? end) = (contacts.BeginContact, contacts.EndContact);
            (contacts.BeginContact, contacts.EndContact) = (null, null);
            total = GC.GetTotalAllocatedBytes(precise: true);
            cpu = ThreadCpuClock.Nanoseconds();
            bareWatch.Start();
            for (int i = 0; i < BareStepsPerBlock; i++) physics.StepEngine(step);
            bareWatch.Stop();
            bareCpu += ThreadCpuClock.Nanoseconds() - cpu;
            bareBytes += GC.GetTotalAllocatedBytes(precise: true) - total;
            bareSteps += BareStepsPerBlock;
            (contacts.BeginContact, contacts.EndContact) = (begin, end);
            leftByBare.Add(physics);

            weaponsAtEnd = WeaponsInWorld(runtime);
            mostWeapons = Math.Max(mostWeapons, weaponsAtEnd);
        }

        double frameSeconds = frameWatch.Elapsed.TotalSeconds;
        double fps = steadyFrames / frameSeconds;
        double bareStepUs = bareWatch.Elapsed.TotalMicroseconds / bareSteps;
        double frameStepUs = frameWatch.Elapsed.TotalMicroseconds / frameSteps;
        double engineInFrameUs = frameEngineTicks * 1e6 / Stopwatch.Frequency / frameSteps;
        int throws = runtime.Subsystem<MatchStats>().ThrowsBy(1) + runtime.Subsystem<MatchStats>().ThrowsBy(2);
        Console.WriteLine($"match, headless, fighters that cannot die, {pileSize} weapons held stuck in them; {warmUpFrames} warm-up frames, then {steadyFrames} steady frames ({frameSteps} physics steps) in blocks of {FramesPerBlock}, each followed by {BareStepsPerBlock} bare physics steps of the world it left ({bareSteps} in all)");
        Console.WriteLine($"  throws so far {throws}, weapons in the world {weaponsAtEnd} (at most {mostWeapons}), bodies {physics.Aether.BodyList.Count}");
        Console.WriteLine($"  world left by the frames: {leftByFrames}; by the bare steps: {leftByBare}");
        Console.WriteLine($"  frames/s {fps:F0}, x real time {fps * HeadlessHost.FrameSeconds:F1}");
        Console.WriteLine($"  bytes per frame (every thread) {frameBytes / (double)steadyFrames:F1}: physics engine {framePhysicsBytes / (double)steadyFrames:F1}, ours {(frameBytes - framePhysicsBytes) / (double)steadyFrames:F1}");
        Console.WriteLine($"  per physics step: frame {frameStepUs:F1} µs (of it inside the physics engine's step {engineInFrameUs:F1} µs), bare physics step {bareStepUs:F1} µs ({bareBytes / (double)bareSteps:F1} B)");
        Console.WriteLine($"  overhead: frame / bare physics step x{frameStepUs / bareStepUs:F3} (frame / the engine's step inside it x{frameStepUs / engineInFrameUs:F3})");
        if (ThreadCpuClock.Available)
        {
            double frameCpuUs = frameCpu / 1e3 / frameSteps, bareCpuUs = bareCpu / 1e3 / bareSteps;
            Console.WriteLine($"  on the main thread's CPU clock: frame {frameCpuUs:F1} µs, bare physics step {bareCpuUs:F1} µs per step, frame / bare physics step x{frameCpuUs / bareCpuUs:F3}");
        }
        runtime.Quit();
        Directory.Delete(dataDir, recursive: true);
        return 0;
    }

    /// <summary>
    /// Weapons stuck in the fighters' parts that stand for no entity, so that nothing in the match takes
    /// them away: thrown weapons still meet them, and the solver carries them every step.
    /// </summary>
    private static void StickPile(GameSimulation match, int count)
    {
        LevelSetup level = match.levelSetup;
        WeaponsConfig weapons = match.simulationConfig.weapons;
        BladedWeapon[] templates = [weapons.GetWeaponPrefab(WeaponType.Knife)!, weapons.GetWeaponPrefab(WeaponType.Axe)!];
        RigidBody2D[] parts = [.. level.localPlayer.GetComponentsInChildren<RigidBody2D>(), .. level.enemyPlayer.GetComponentsInChildren<RigidBody2D>()];
        int layer = match.Runtime.Subsystem<PhysicsWorld2D>().NameToLayer("AttachedWeapon");
        for (int i = 0; i < count; i++)
        {
            RigidBody2D part = parts[i * 7 % parts.Length];
            Vector3 at = part.Transform.Position;
            BladedWeapon weapon = SceneObject.Instantiate(templates[i % 2], level.weaponsContainer, at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.9f));
            weapon.GetEcsEntityLink().SetAutoDestroy(false);
            weapon.SceneObject.Layer = layer;
            weapon.SceneObject.AddComponent<FixedJoint2D>().ConnectedBody = part;
        }
    }

    /// <summary>Sums of what the engine had to step, sampled once a block, to show both sides stepped the same world.</summary>
    private struct WorldState
    {
        private long m_samples, m_awake, m_contacts, m_touching;

        public void Add(PhysicsWorld2D physics)
        {
            m_samples++;
            foreach (Body body in physics.Aether.BodyList)
            {
                if (body.Enabled && body.Awake) m_awake++;
            }
            foreach (Contact contact in physics.Aether.ContactList)
            {
                m_contacts++;
                if (contact.IsTouching) m_touching++;
            }
        }

        public override readonly string ToString() =>
            $"awake bodies {m_awake / (double)m_samples:F1}, contacts {m_contacts / (double)m_samples:F1} ({m_touching / (double)m_samples:F1} touching)";
    }

    private static int WeaponsInWorld(Runtime runtime)
    {
        EcsWorld? world = runtime.Scenes.FindFirst<GameSimulation>()?.GetWorld();
        return world is { IsAlive: true } ? world.GetFilter<EcsFilter<CWeapon>>().Count : 0;
    }
}
