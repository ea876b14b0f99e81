using System.Diagnostics;
using Engine.Core;
using Engine.Ecs;
using Engine.Storage;
using Game;

namespace Bench.Match;

/// <summary>
/// The match scene played headless by the virtual player against the bot, with fighters that cannot die,
/// so thrown weapons pile up on the stage: frames per second of wall time as the pile grows, and how many
/// times faster than real time that is.
/// </summary>
public static class MatchBenchmark
{
    public static int Run(string[] args)
    {
        int targetThrows = args.Length > 0 ? int.Parse(args[0]) : 200;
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
        const int window = 3000;
        Console.WriteLine($"match, headless, fighters that cannot die; {window} frames per line");
        Console.WriteLine("throws  weapons-in-world  frames/s  x real time");
        var watch = new Stopwatch();
        for (int round = 0; round < 200; round++)
        {
            watch.Restart();
            host.Step(window);
            double fps = window / watch.Elapsed.TotalSeconds;
            int throws = MatchStats.Current.ThrowsBy(1) + MatchStats.Current.ThrowsBy(2);
            Console.WriteLine($"{throws,6}  {WeaponsInWorld(runtime),16}  {fps,8:F0}  {fps * HeadlessHost.FrameSeconds,10:F1}");
            if (throws >= targetThrows) break;
        }
        runtime.Quit();
        Directory.Delete(dataDir, recursive: true);
        return 0;
    }

    private static int WeaponsInWorld(Runtime runtime)
    {
        EcsWorld? world = runtime.Scenes.FindFirst<GameSimulation>()?.GetWorld();
        return world is { IsAlive: true } ? world.GetFilter<EcsFilter<CWeapon>>().Count : 0;
    }
}
