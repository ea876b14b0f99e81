using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// One frame that runs exactly one physics step, with the match's two 12-body puppets standing on the floor,
/// against the same frame of an empty runtime (the frame loop's own cost).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Step = Clock.DefaultFixedDeltaTime;

    private Runtime m_match = null!;
    private Runtime m_empty = null!;
    private FighterRig m_player = null!;
    private FighterRig m_bot = null!;
    private float m_time;

    [GlobalSetup]
    public void Setup()
    {
        m_empty = new Runtime(1);
        m_match = new Runtime(1);
        m_match.MakeCurrent();
        FighterRig.Stage(m_match.Subsystem<PhysicsWorld2D>());
        m_player = new FighterRig(-2f, mirrored: false);
        m_bot = new FighterRig(2f, mirrored: true);
        for (int i = 0; i < 100; i++) TwoRigsOneStep();
        if (m_match.Logger.ErrorCount > 0) throw new InvalidOperationException("The rigs logged errors while settling.");
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => m_empty.Step(Step);

    [Benchmark]
    public void TwoRigsOneStep()
    {
        m_time += Step;
        m_player.Sway(m_time);
        m_bot.Sway(m_time);
        m_match.Step(Step);
    }
}
