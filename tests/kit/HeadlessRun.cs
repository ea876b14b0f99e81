using Engine.Core;
using Engine.Storage;

namespace TestKit;

/// <summary>
/// The engine run headless on the test's thread: a runtime made current, a log the test can read, a host that
/// steps frames and, once asked, a store in a data dir of its own (or an earlier run's).
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    private TempDir? m_ownDataDir;
    private KeyValueStore? m_store;

    public HeadlessRun(int seed = 1)
    {
        Runtime = new Runtime(seed);
        Runtime.MakeCurrent();
        Runtime.Logger.AddSink(Log);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    public KeyValueStore Store => m_store ?? throw new InvalidOperationException("This run has no store: call WithStore first.");

    public string DataDir { get; private set; } = "";

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Opens the run's store in <paramref name="dataDir"/>, a fresh temporary one when null, as the game's start does.</summary>
    public HeadlessRun WithStore(string? dataDir = null)
    {
        if (dataDir == null) m_ownDataDir = new TempDir();
        DataDir = dataDir ?? m_ownDataDir!.Path;
        m_store = KeyValueStore.Open(DataDir, Runtime.Logger);
        Runtime.Store = m_store;
        return this;
    }

    public void Frames(int count = 1) => Host.Step(count);

    public void Dispose()
    {
        m_store?.Dispose();
        m_ownDataDir?.Dispose();
    }
}
