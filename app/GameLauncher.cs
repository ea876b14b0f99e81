using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Desktop;
using Engine.Storage;

namespace App;

/// <summary>Sets up one run: data dir, log, store, runtime, start-up and the first scene; then drives the frame loop.</summary>
public static class GameLauncher
{
    public const string FirstScene = "LoginScene";

    /// <summary>The exit code of a run whose changes could not be saved at quit.</summary>
    public const int SaveFailedExitCode = 5;

    public static int Run(AppOptions options)
    {
        DataDirectory dataDir;
        try
        {
            dataDir = DataDirectory.Acquire(options.DataDir ?? DataDirectory.DefaultPath());
        }
        catch (Exception e) when (e is DataDirectoryInUseException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"puppet-duel: {e.Message}");
            return 3;
        }

        using (dataDir)
        {
            var runtime = new Runtime(options.Seed);
            // The executable runs this one runtime: threads of its own that have none reach it.
            runtime.OwnProcess();
            runtime.InstallMainThreadContext();
            // The terminal shows what needs a person's attention; the log file keeps everything.
            using var console = new TextLogSink(Console.Out, minimum: options.Verbose ? LogLevel.Info : LogLevel.Warning);
            bool writable = dataDir.WriteProblem == null;
            using TextLogSink? file = writable ? TextLogSink.ToFile(Path.Combine(dataDir.Path, "log.txt")) : null;
            var errors = new CapturingLogSink(LogLevel.Error);
            runtime.Logger.AddSink(console);
            if (file != null) runtime.Logger.AddSink(file);
            runtime.Logger.AddSink(errors);
            if (!writable)
            {
                runtime.Logger.Warning($"The data directory {dataDir.Path} cannot be used for saving ({dataDir.WriteProblem}): playing on with settings and progress kept in memory, no log file; saving is tried again as the game goes");
            }

            using KeyValueStore store = KeyValueStore.Open(dataDir.Path, runtime.Logger, writable);
            runtime.Store = store;
            bool savedAtQuit = true;
            runtime.Quitting += () => savedAtQuit = store.Save();
            runtime.Device.DeviceId = DeviceInfo.LoadOrCreateDeviceId(dataDir.Path, runtime.Logger, writable);
            if (options.SafeArea is var (left, right, bottom, top)) runtime.Device.SetSafeAreaInsets(left, right, bottom, top);

            runtime.Subsystem<Game.PlayerProgress>().RunDifficulty = options.Difficulty;
            runtime.Subsystem<Game.RoomServiceEndpoint>().Configure(options.Server, StartEmbeddedRoomService);
            if (options.Autoplay) Game.FrontEndAutoplay.Install(runtime, options.Versus, options.Players ?? 0);
            Game.ButtonShortcuts.Install(runtime);
            Game.GameScenes.Register(runtime.Scenes);
            string scene = options.Scene ?? FirstScene;
            if (runtime.Scenes.IndexOf(scene) < 0)
            {
                Console.Error.WriteLine($"puppet-duel: unknown scene '{scene}'; scenes: {string.Join(", ", Enumerable.Range(0, runtime.Scenes.RegisteredCount).Select(runtime.Scenes.GetRegisteredName))}.");
                return 2;
            }

            Game.Preloading.BeforeSceneLoad();
            UDM.DebugMenuPreloading.BeforeSceneLoad();
            if (options.DebugMenu) UDM.DebugMenuPreloading.EnableDebugMenu(runtime);
            if (options.Autoplay) Game.MatchAutoplay.Install(runtime);
            runtime.Scenes.LoadSceneAsync(scene);
            // From the moment the start is announced, a quit asked for is a clean quit, not a kill, and SIGUSR1
            // writes the report.
            using var quit = new CancellationTokenSource();
            using PosixSignalRegistration? sigint = options.Headless ? PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quit.Cancel(); }) : null;
            using PosixSignalRegistration? sigterm = options.Headless ? PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Cancel(); }) : null;
            RenderStats? drawn = null;
            ReportFrames(runtime, () => drawn);
            Game.ControlsReport.Register(runtime);
            if (options.Report != null) ReportOnSignal.Install(runtime, options.Report, () => errors.Messages(LogLevel.Error).ToList());
            runtime.Logger.Info($"Puppet Duel {runtime.Device.Version} starting in {(options.Headless ? "headless" : "window")} mode, data in {dataDir.Path}");
            int exitCode;
            if (options.Headless) exitCode = RunHeadless(runtime, options, quit.Token);
            else (exitCode, drawn) = RunWindow(runtime, options);
            runtime.Quit();

            if (options.Report != null) RunReportWriter.Write(options.Report, runtime, errors.Messages(LogLevel.Error).ToList());
            if (savedAtQuit || exitCode != 0) return exitCode;
            Console.Error.WriteLine($"puppet-duel: the changes of this run could not be saved to {store.DatabasePath} ({dataDir.WriteProblem ?? store.SaveProblem}); they are lost.");
            return SaveFailedExitCode;
        }
    }

    /// <summary>The room service inside this process, or null when another process listens on the address already.</summary>
    private static async Task<IAsyncDisposable?> StartEmbeddedRoomService(string url)
    {
        try
        {
            // Its notes and warnings would only crowd the game's console; errors still show.
            return await RoomService.RoomServiceHost.StartAsync(url, new RoomService.RoomServiceOptions { MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error });
        }
        catch (RoomService.RoomServiceBindException)
        {
            return null;
        }
    }

    /// <summary>
    /// The report's "render" section: how long frames took (start to end of the swap in a window) and how far
    /// apart they started, what was allocated after the warm-up frames on any thread (inside the physics
    /// engine's step and the rest), how often the collector ran, and in a window the draw calls per frame.
    /// </summary>
    private static void ReportFrames(Runtime runtime, Func<RenderStats?> drawn)
    {
        FrameTimes times = runtime.Subsystem<FrameTimes>();
        int collectionsAtStart = GC.CollectionCount(0);
        runtime.Subsystem<RunReport>().SetSection("render", () => new
        {
            frames = times.Count,
            frameMsP50 = Math.Round(times.Durations.Percentile(0.5), 2),
            frameMsP99 = Math.Round(times.Durations.Percentile(0.99), 2),
            frameIntervalMsP50 = Math.Round(times.Intervals.Percentile(0.5), 2),
            frameIntervalMsP99 = Math.Round(times.Intervals.Percentile(0.99), 2),
            gcCollections = GC.CollectionCount(0) - collectionsAtStart,
            gcCollectionsAfterWarmUp = times.CollectionsAfterWarmUp,
            allocatedBytesAfterWarmUp = times.AllocatedBytesAfterWarmUp,
            allocatedBytesPhysicsAfterWarmUp = times.AllocatedBytesPhysicsAfterWarmUp,
            allocatedBytesOursAfterWarmUp = times.AllocatedBytesOursAfterWarmUp,
            allocatingFramesAfterWarmUp = times.AllocatingFramesAfterWarmUp,
            drawCallsMax = drawn()?.MaxDrawCallsPerFrame,
            drawCallsMean = drawn() is RenderStats stats ? Math.Round(stats.MeanDrawCallsPerFrame, 2) : (double?)null,
        });
    }

    private static int RunHeadless(Runtime runtime, AppOptions options, CancellationToken quit)
    {

        float frameSeconds = options.Fps is int fps ? 1f / fps : HeadlessHost.FrameSeconds;
        var host = new HeadlessHost(runtime, frameSeconds);
        FrameTimes times = runtime.Subsystem<FrameTimes>();
        var clock = Stopwatch.StartNew();
        for (int frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            if (runtime.QuitRequested || quit.IsCancellationRequested) break;
            times.BeginFrame();
            host.Step();
            times.EndFrame();
            if (options.Fps == null) continue;
            // Paced: each frame takes its share of wall time, so processes that meet over the network keep step.
            TimeSpan due = TimeSpan.FromSeconds((frame + 1) * (double)frameSeconds) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        return 0;
    }

    private static (int ExitCode, RenderStats? Drawn) RunWindow(Runtime runtime, AppOptions options)
    {
        WindowState window = runtime.Subsystem<WindowState>();
        var hostOptions = new DesktopHostOptions
        {
            Title = $"{runtime.Device.ProductName} {runtime.Device.Version}",
            Width = window.WindowedWidth,
            Height = window.WindowedHeight,
            StartFullScreen = window.FullScreen,
            Silent = options.Mute,
            Frames = options.Frames,
            Fps = options.Fps,
            ScreenshotPath = options.Screenshot,
            ScreenshotEvery = options.ScreenshotEvery,
        };
        try
        {
            return (0, DesktopHost.Run(runtime, hostOptions));
        }
        catch (Exception e) when (runtime.Clock.FrameCount == 0)
        {
            // Nothing ran yet: most likely no display or no OpenGL.
            Console.Error.WriteLine($"puppet-duel: cannot open a window ({e.Message}); use --headless where there is no display.");
            return (4, null);
        }
    }
}
