using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A fresh runtime on the test's thread with a log that the test can read.</summary>
internal sealed class EngineFixture
{
    public EngineFixture(int seed = 1)
    {
        Runtime = new Runtime(seed);
        Runtime.MakeCurrent();
        Runtime.Logger.AddSink(Log);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    public void Frames(int count = 1) => Host.Step(count);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);
}
