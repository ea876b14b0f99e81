using Engine.Core;
using Engine.Storage;

namespace Game.Tests;

/// <summary>A headless runtime with a store in a temporary data dir, made current on the test's thread.</summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(int seed = 1)
    {
        DataDir = Directory.CreateTempSubdirectory("puppet-duel-test-").FullName;
        Runtime = new Runtime(seed);
        Runtime.MakeCurrent();
        Runtime.Logger.AddSink(Log);
        Store = KeyValueStore.Open(DataDir, Runtime.Logger);
        Runtime.Store = Store;
        Host = new HeadlessHost(Runtime);
    }

    public string DataDir { get; }

    public Runtime Runtime { get; }

    public KeyValueStore Store { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    public void Frames(int count = 1) => Host.Step(count);

    public void Dispose()
    {
        Store.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp dir is harmless.
        }
    }
}
