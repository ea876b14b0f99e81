using Engine.Core;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>A runtime stepped in frames of a quarter second, so clip and tween times add up exactly.</summary>
internal sealed class QuarterSecondFixture
{
    public const float FrameSeconds = 0.25f;

    private readonly HeadlessRun m_engine = new();
    private readonly HeadlessHost m_host;

    public QuarterSecondFixture() => m_host = new HeadlessHost(m_engine.Runtime, FrameSeconds);

    public Runtime Runtime => m_engine.Runtime;

    public CapturingLogSink Log => m_engine.Log;

    public IEnumerable<string> Errors => m_engine.Errors;

    public IEnumerable<string> Warnings => m_engine.Log.Messages(LogLevel.Warning);

    public void Frames(int count = 1) => m_host.Step(count);
}
