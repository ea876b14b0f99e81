/*
 * Builds a scene of swaying sprites in one runtime and drives it frame by frame without a window.
 * Run lays out the objects, warms up, then times each Frame call separately while allocation and
 * collection counters span the whole measured loop. Swayer dirties transforms in both update
 * phases, and Ticker keeps a routine waiting on game time. The timings are sorted at the end to
 * give percentiles.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Bench.FrameLoop;

/// <summary>
/// The headless frame loop over a busy scene: behaviours with update and late update, sprites collected
/// into the draw list, and routines waiting game time. Reports time and bytes allocated per frame.
/// </summary>
public static class FrameLoopBenchmark
{
    private sealed class Swayer : Behaviour
    {
        private float m_phase;

        protected internal override void Update()
        {
            m_phase += Runtime.Clock.DeltaTime;
            // Overwrites the x that Run laid out, so after the first update the parts swing
            // between -1 and 1 and keep only their row height.
            Transform.LocalPosition = new Vector3(MathF.Sin(m_phase), Transform.LocalPosition.Y, 0f);
        }

        protected internal override void LateUpdate() => Transform.LocalEulerAngles = new Vector3(0f, 0f, m_phase * 10f);
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One wait object is shared by the tickers, so a tick creates no new one.
        /// </summary>
        private static readonly WaitForSeconds s_wait = new(0.1f);
        public int Ticks;

        protected internal override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            // Never ends by itself, so the routines are still waiting throughout the measured
            // frames.
            while (true)
            {
                Ticks++;
                yield return s_wait;
            }
        }
    }

    public static int Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 500;
        const int warmUp = 120;
        const int frames = 6000;

        var runtime = new Runtime(1);
        // Comes before the scene is built, because the scene objects below are created without
        // naming a runtime.
        runtime.MakeCurrent();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, 12f);
        camera.Transform.LookAt(Vector3.Zero);
        Sprite sprite = SpriteFactory.Capsule(20, 100);
        for (int i = 0; i < objects; i++)
        {
            var obj = new SceneObject($"part {i}");
            // Rows of 20, by integer division: part 45 starts at x = 5 - 10 = -5 and y = 2 * 0.2 =
            // 0.4.
            obj.Transform.Position = new Vector3(i % 20 - 10, i / 20 * 0.2f, 0f);
            obj.AddComponent<Swayer>();
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
            if (i % 10 == 0) obj.AddComponent<Ticker>();
        }

        var host = new HeadlessHost(runtime);
        var render = runtime.Subsystem<RenderSystem>();
        var list = new DrawList();
        var times = new double[frames];
        for (int i = 0; i < warmUp; i++) Frame(host, render, list);

        // Read after the times array and the warm-up, so neither counts towards the bytes per
        // frame.
        long bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
        int gcBefore = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame(host, render, list);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - bytesBefore;
        Array.Sort(times);

        Console.WriteLine($"frame loop, {objects} objects ({objects / 10} with a routine), {list.World.Count} draw commands, {frames} frames:");
        // With 6000 sorted times these are indices 3000, 5940 and 5999; milliseconds times 1000
        // give microseconds.
        Console.WriteLine($"  p50 {times[frames / 2] * 1000:F1} µs, p99 {times[frames * 99 / 100] * 1000:F1} µs, max {times[^1] * 1000:F1} µs");
        Console.WriteLine($"  {bytes / (double)frames:F1} bytes allocated per frame on every thread, {GC.CollectionCount(0) - gcBefore} gen-0 collections");
        return 0;
    }

    private static void Frame(HeadlessHost host, RenderSystem render, DrawList list)
    {
        // Stepping comes first, so the draw list is collected from the transforms this frame has
        // just set.
        host.Step();
        render.Collect(list);
    }
}
