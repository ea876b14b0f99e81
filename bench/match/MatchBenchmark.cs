using System.Diagnostics;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Storage;
using Game;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Bench.Match;

/// <summary>
/// The match scene played headless by the virtual player against the bot, with fighters that cannot die and
/// a pile of weapons stuck in them that the benchmark keeps there. After a warm-up, steady frames run in
/// blocks; after each block the physics engine alone steps the same world as many times as the block did,
/// so both are measured side by side under the same machine load. Reports frames per second, the multiple
/// of real time, bytes per frame on every thread (inside the physics engine's step and ours), and the
/// frame's cost over the bare physics step.
/// </summary>
public static class MatchBenchmark
{
    private const int Block = 500;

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
        var frameWatch = new Stopwatch();
        var bareWatch = new Stopwatch();
        long frameBytes = 0, framePhysicsBytes = 0, bareBytes = 0, frameSteps = 0, frameEngineTicks = 0;
        int weaponsAtEnd = 0, mostWeapons = 0;
        for (int done = 0; done < steadyFrames; done += Block)
        {
            int frames = Math.Min(Block, steadyFrames - done);
            steps = 0;
            long total = GC.GetTotalAllocatedBytes(precise: true);
            long inPhysics = times.AllocatedBytesInPhysics;
            long engineTicks = physics.EngineStepTicks;
            frameWatch.Start();
            host.Step(frames);
            frameWatch.Stop();
            frameEngineTicks += physics.EngineStepTicks - engineTicks;
            frameBytes += GC.GetTotalAllocatedBytes(precise: true) - total;
            framePhysicsBytes += times.AllocatedBytesInPhysics - inPhysics;
            frameSteps += steps;
            int blockSteps = steps;

            // Bare: no contact callbacks of ours (the pair filter stays, so that the same pairs touch), and
            // nothing left queued for the match to hear afterwards.
            ContactManager contacts = physics.Aether.ContactManager;
            (BeginContactDelegate? begin, EndContactDelegate? end) = (contacts.BeginContact, contacts.EndContact);
            (contacts.BeginContact, contacts.EndContact) = (null, null);
            total = GC.GetTotalAllocatedBytes(precise: true);
            bareWatch.Start();
            for (int i = 0; i < blockSteps; i++) physics.StepEngine(step);
            bareWatch.Stop();
            bareBytes += GC.GetTotalAllocatedBytes(precise: true) - total;
            (contacts.BeginContact, contacts.EndContact) = (begin, end);

            weaponsAtEnd = WeaponsInWorld(runtime);
            mostWeapons = Math.Max(mostWeapons, weaponsAtEnd);
        }

        double frameSeconds = frameWatch.Elapsed.TotalSeconds;
        double fps = steadyFrames / frameSeconds;
        double bareStepUs = bareWatch.Elapsed.TotalMicroseconds / frameSteps;
        double frameStepUs = frameWatch.Elapsed.TotalMicroseconds / frameSteps;
        int throws = runtime.Subsystem<MatchStats>().ThrowsBy(1) + runtime.Subsystem<MatchStats>().ThrowsBy(2);
        Console.WriteLine($"match, headless, fighters that cannot die, {pileSize} weapons held stuck in them; {warmUpFrames} warm-up frames, then {steadyFrames} steady frames ({frameSteps} physics steps) in blocks of {Block}, each followed by the bare physics step of the same world as many times");
        Console.WriteLine($"  throws so far {throws}, weapons in the world {weaponsAtEnd} (at most {mostWeapons}), bodies {physics.Aether.BodyList.Count}");
        Console.WriteLine($"  frames/s {fps:F0}, x real time {fps * HeadlessHost.FrameSeconds:F1}");
        Console.WriteLine($"  bytes per frame (every thread) {frameBytes / (double)steadyFrames:F1}: physics engine {framePhysicsBytes / (double)steadyFrames:F1}, ours {(frameBytes - framePhysicsBytes) / (double)steadyFrames:F1}");
        double engineInFrameUs = frameEngineTicks * 1e6 / Stopwatch.Frequency / frameSteps;
        Console.WriteLine($"  per physics step: frame {frameStepUs:F1} µs (of it inside the physics engine's step {engineInFrameUs:F1} µs), bare physics step {bareStepUs:F1} µs ({bareBytes / (double)frameSteps:F1} B)");
        Console.WriteLine($"  overhead: frame / bare physics step x{frameStepUs / bareStepUs:F3}");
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

    private static int WeaponsInWorld(Runtime runtime)
    {
        EcsWorld? world = runtime.Scenes.FindFirst<GameSimulation>()?.GetWorld();
        return world is { IsAlive: true } ? world.GetFilter<EcsFilter<CWeapon>>().Count : 0;
    }
}
